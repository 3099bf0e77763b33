using Flapzor.Engine;

namespace Flapzor.VisualChecks;

/// <summary>
/// What the showcase button does: plays a synthesised beep, counts the clicks on a label and
/// changes the button's colour, and pokes the aircraft. The B key does the same.
/// </summary>
public sealed class ShowcaseController : Component
{
    public const int BeepSampleRate = 44100;
    public const float BeepSeconds = 0.3f;
    public const float BeepHz = 880f;

    /// <summary>Button colours, one per click in turn.</summary>
    public static readonly Color[] ButtonColors =
    {
        Color.FromBytes(66, 133, 244), Color.FromBytes(234, 67, 53), Color.FromBytes(251, 188, 5), Color.FromBytes(52, 168, 83),
    };

    public IAudioDevice? audio;
    public ShowcaseFlyer? flyer;

    /// <summary>Called with the new count after every click (the UI updates its label and colour).</summary>
    public event Action<int>? Clicked;

    public int Clicks { get; private set; }

    public AudioClip? Beep { get; private set; }

    public static string ClickLabel(int clicks) => "Clicks: " + clicks;

    public static Color ButtonColor(int clicks) => ButtonColors[clicks % ButtonColors.Length];

    /// <summary>A short beep: a sine with its fifth above, a quick attack and an exponential fade.</summary>
    public static float[] MakeBeep(int sampleRate = BeepSampleRate, float seconds = BeepSeconds, float hz = BeepHz)
    {
        var s = new float[(int)(sampleRate * seconds)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / sampleRate;
            float attack = MathF.Min(1f, t / 0.005f);
            float env = attack * MathF.Exp(-t * 9f);
            s[i] = 0.6f * env * (0.75f * MathF.Sin(MathF.Tau * hz * t) + 0.25f * MathF.Sin(MathF.Tau * hz * 1.5f * t));
        }
        return s;
    }

    protected override void Awake()
    {
        audio ??= Scene.GetService<IAudioDevice>();
        Beep = audio?.CreateClip("showcase-beep", MakeBeep(), BeepSampleRate);
    }

    protected override void Update()
    {
        if (Scene.Input.GetKeyDown(Key.B)) Click();
    }

    public void Click()
    {
        Clicks++;
        if (Beep is not null) audio?.PlayOneShot(Beep, 1f, 1f);
        flyer?.Poke();
        Log.Info("Showcase: " + ClickLabel(Clicks));
        Clicked?.Invoke(Clicks);
    }
}
