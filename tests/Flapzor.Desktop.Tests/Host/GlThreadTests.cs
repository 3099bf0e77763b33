using Flapzor.Desktop.Host;

namespace Flapzor.Desktop.Tests.Host;

public class GlThreadTests
{
    [Theory]
    // The user's own setting wins, whatever it says and whatever the opt-out says.
    [InlineData("true", null, true, true, false)]
    [InlineData("false", null, true, false, false)]
    [InlineData("0", "0", true, false, false)]
    [InlineData("", null, true, false, false)]
    [InlineData(" Yes", "0", true, true, false)]
    // Unset: the game asks for it unless opted out or unable to set it.
    [InlineData(null, null, true, true, true)]
    [InlineData(null, "1", true, true, true)]
    [InlineData(null, "0", true, false, false)]
    [InlineData(null, null, false, false, false)]
    public void The_users_setting_is_kept_and_the_opt_out_leaves_it_unset(string? user, string? optOut, bool canSet, bool on, bool set)
    {
        var (isOn, decision, doSet) = GlThread.Decide(user, optOut, canSet);
        Assert.Equal((on, set), (isOn, doSet));
        Assert.StartsWith(on ? "GL thread on" : "GL thread off", decision);
        if (user is not null) Assert.Contains("mesa_glthread=" + user + " as set by the user", decision);
    }
}
