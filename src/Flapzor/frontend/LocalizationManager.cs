namespace Flapzor;

/// <summary>
/// Interface texts by key in the current language. Loading the language files comes with
/// localization; until then every lookup returns its fallback.
/// </summary>
public sealed class LocalizationManager : Component
{
    public Dictionary<string, string> localizedText = new(StringComparer.Ordinal);

    public static LocalizationManager Instance => SceneInstance<LocalizationManager>.FindOrCreate("LocalizationManager");

    protected override void Awake() => SceneInstance<LocalizationManager>.Register(this);

    public string GetLocalizedValue(string key, string fallback) =>
        localizedText.TryGetValue(key, out var value) ? value : fallback;
}
