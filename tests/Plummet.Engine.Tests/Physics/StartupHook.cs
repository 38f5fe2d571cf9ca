using System.Globalization;
using Plummet.Engine.Tests.Physics;

// The determinism test starts this assembly again in child processes with this hook, which .NET runs
// before Main: it simulates the scene, prints the hash and ends the process. The type name and its
// place outside any namespace are what the runtime looks for.
#pragma warning disable CA1050
internal static class StartupHook
#pragma warning restore CA1050
{
    public static void Initialize()
    {
        if (Environment.GetEnvironmentVariable(DeterminismScene.HashVariable) is null) return;
        string? offset = Environment.GetEnvironmentVariable(DeterminismScene.ShapeOffsetVariable);
        int shapes = int.TryParse(offset, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
        Console.Out.WriteLine(DeterminismScene.Run(shapes));
        Console.Out.Flush();
        Environment.Exit(0);
    }
}
