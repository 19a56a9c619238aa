/*
 * Checks that a refused key changes nothing: CanBind says no, SetKey throws, and the action's
 * first slot still holds its default, Up. Key.Count stands just outside the usable keys.
 */
using Rollway.Engine.Input;

namespace Rollway.Engine.Tests.Input;

public sealed class ControlBindingsTests
{
    [Theory]
    [InlineData(Key.F11)]   // fullscreen
    [InlineData(Key.F12)]   // screenshot
    [InlineData(Key.Count)] // not a key
    public void An_action_is_never_given_a_key_the_program_keeps_or_one_that_is_not_a_key(Key key)
    {
        var b = new ControlBindings();
        Assert.False(ControlBindings.CanBind(key));
        Assert.Throws<ArgumentOutOfRangeException>(() => b.SetKey(ControlAction.Accelerate, 0, key));
        Assert.Equal(Key.Up, b.KeyOf(ControlAction.Accelerate, 0));
    }
}
