using System.Reflection;
using Plummet.Desktop.Platform;
using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Desktop.Tests.Platform;

public class CodeWarmupTests
{
    // Generic code closed over the wrong class once threw on the worker and ended the game on its menu.
    [Fact]
    public async Task Compiling_the_game_s_code_ahead_finishes_whatever_refuses_to_compile()
    {
        Assembly[] code = [typeof(GameRegistration).Assembly, typeof(Runtime).Assembly, typeof(DesktopHost).Assembly, typeof(Jitter2.World).Assembly];
        var compiling = CodeWarmup.Start(code);
        await compiling.WaitAsync(TimeSpan.FromMinutes(3));
        Assert.True(compiling.IsCompletedSuccessfully);
    }
}
