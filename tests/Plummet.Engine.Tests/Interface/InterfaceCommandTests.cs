/*
 * Checks how long a noted interface command can be taken: it becomes takeable once a frame has
 * run, the first take uses it up, and the next frame drops whatever is left. The tests step a
 * headless host by hand, so the order of NoteCommand, RunFrame and TakeCommand decides each
 * result.
 */
using Plummet.Engine.Hosting;
using Plummet.Engine.Interface;

namespace Plummet.Engine.Tests.Interface;

public class InterfaceCommandTests
{
    [Fact]
    public void A_noted_command_is_asked_on_the_next_frame_only_and_only_the_first_taker_gets_it()
    {
        var host = new HeadlessHost();
        var input = host.Runtime.Input;
        input.NoteCommand(InterfaceCommand.Down);
        input.NoteCommand(InterfaceCommand.Submit);
        Assert.False(input.TakeCommand(InterfaceCommand.Down)); // not before the frame reads it

        host.RunFrame();
        Assert.True(input.TakeCommand(InterfaceCommand.Down));
        Assert.False(input.TakeCommand(InterfaceCommand.Down));
        Assert.False(input.TakeCommand(InterfaceCommand.Up));
        Assert.False(input.TakeCommand(InterfaceCommand.None));

        host.RunFrame();
        Assert.False(input.TakeCommand(InterfaceCommand.Submit)); // left untaken, it is gone a frame later
    }

    [Fact]
    public void Losing_the_focus_forgets_noted_commands()
    {
        var host = new HeadlessHost();
        host.Runtime.Input.NoteCommand(InterfaceCommand.Cancel);
        // Comes before the frame, so the command is dropped while it is still waiting to be read.
        host.Runtime.Input.ReleaseAll();
        host.RunFrame();
        Assert.False(host.Runtime.Input.TakeCommand(InterfaceCommand.Cancel));
    }
}
