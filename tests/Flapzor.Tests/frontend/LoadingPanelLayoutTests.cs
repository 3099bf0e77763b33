using Flapzor.Combat;
using Flapzor.Content;
using Flapzor.Frontend;

namespace Flapzor.Tests.Frontend;

public class LoadingPanelLayoutTests
{
    [Fact]
    public void LoadingPanel_SpinnerTurnsInPlace()
    {
        var panel = FrontEndLayouts.LoadingPanel();
        var spinners = panel.GetComponentsInChildren<Rotator>(includeInactive: true);
        Assert.NotEmpty(spinners);
        foreach (var spin in spinners)
        {
            // A turn goes round the pivot: the picture stays put only when the pivot is its centre.
            var rt = (RectTransform)spin.transform;
            var centre = rt.rect.center;
            Assert.True(centre.Length() < 0.01f, spin.gameObject.name + " turns about a point off its centre: " + centre);
        }
    }
}
