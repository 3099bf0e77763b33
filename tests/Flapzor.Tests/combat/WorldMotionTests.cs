/*
 * Steps small headless scenes and checks component state between frames, with no content data
 * involved. Each test builds its own runner and objects, so nothing carries over. The rotator test
 * compares orientations around start and stop calls, and the blink test follows one item from
 * steady through blinking to removal.
 */
using Flapzor.Combat;

namespace Flapzor.Tests.Combat;

/// <summary>The world objects' motion components (rotators, timed blink and removal), on small fixtures stepped at 60 Hz.</summary>
public class WorldMotionTests
{
    [Fact]
    public void Rotator_CreatedStopped_WaitsForStartRotating_AndStopRotatingRestoresItsStartOrientation()
    {
        var runner = new HeadlessRunner(1);
        var go = new GameObject("Spinner");
        var start = VMath.Euler(10f, 20f, 0f);
        go.transform.localRotation = start;
        var rotator = go.AddComponent<Rotator>();
        runner.StepFrames(30);
        Assert.Equal(start, go.transform.localRotation);

        rotator.StartRotating(false, true, false);
        runner.StepFrames(60); // a quarter turn at 0.25 turns per second
        float turned = VMath.QuatAngle(start, go.transform.localRotation);
        Assert.InRange(turned, 89f, 91f);

        rotator.StopRotating();
        // Checked before another step, so the restore must happen inside the stop call itself; the
        // ten frames after it show that the turning has ended.
        Assert.Equal(start, go.transform.localRotation);
        runner.StepFrames(10);
        Assert.Equal(start, go.transform.localRotation);
    }

    [Fact]
    public void BlinkAndDestroy_SteadyForFiveSeconds_BlinksForTwo_ThenIsGone()
    {
        var runner = new HeadlessRunner(1);
        var go = new GameObject("Item");
        var meshes = new MeshRenderer[2];
        for (int i = 0; i < 2; i++)
            meshes[i] = GameObject.CreateChild("Part" + i, go.transform).AddComponent<MeshRenderer>();
        go.AddComponent<BlinkAndDestroy>();

        // 295 steps at 60 Hz reach about 4.92 s, just short of the blinking.
        for (int i = 0; i < 295; i++) { runner.Step(); Assert.True(meshes[0].enabled && meshes[1].enabled); }
        int off = 0, on = 0;
        // Sampling ends at 6.95 s, before removal at 7 s; the later 0.15 s step crosses it.
        while (runner.Scene.Time.time < 6.95f)
        {
            runner.Step();
            Assert.Equal(meshes[0].enabled, meshes[1].enabled);
            if (meshes[0].enabled) on++; else off++;
        }
        Assert.False(go.IsDestroyedOrPending);
        // 0.3 s on, 0.1 s off.
        Assert.InRange(off / (float)(on + off), 0.18f, 0.32f);
        runner.StepSeconds(0.15f);
        Assert.True(go.IsDestroyed);
    }
}
