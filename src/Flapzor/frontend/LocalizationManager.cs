using System.Text.Json;
using Flapzor.Foundation;

namespace Flapzor.Frontend;

/// <summary>One entry of a language file.</summary>
public sealed class LocalizationItem
{
    public string key { get; set; } = "";
    public string value { get; set; } = "";
}

/// <summary>A language file: an object with an <c>items</c> array of key and value strings (other members are ignored).</summary>
public sealed class LocalizationData
{
    public LocalizationItem[] items { get; set; } = Array.Empty<LocalizationItem>();
}

/// <summary>
/// Interface texts by key in the current language, read from "localized_text_" + two-letter code + ".json"
/// in the folder of raw data files shipped beside the executable. The choice is stored under
/// "PrefKeyLanguage" and restored when the manager is created (a fresh install starts in English).
/// Every load raises "LoadedLocalizedText", which makes the <see cref="LocalizedText"/> labels refresh.
/// A missing key yields the caller's fallback; a missing or damaged file leaves the table empty, so every
/// text shows its fallback.
/// </summary>
public sealed class LocalizationManager : Component
{
    public const string DefaultLanguageFile = "localized_text_en.json";
    public const string FilePrefix = "localized_text_";
    public const string FileSuffix = ".json";

    /// <summary>The languages offered: file name and the language's own name for it.</summary>
    public static readonly IReadOnlyList<(string file, string name)> Languages = new (string, string)[]
    {
        ("localized_text_en.json", "English"),
        ("localized_text_fr.json", "Français"),
        ("localized_text_nl.json", "Nederlands"),
        ("localized_text_es.json", "Español"),
        ("localized_text_de.json", "Deutsch"),
        ("localized_text_it.json", "Italiano"),
        ("localized_text_pt.json", "Português"),
        ("localized_text_ru.json", "Русский"),
        ("localized_text_ko.json", "한국어"),
        ("localized_text_ja.json", "日本語"),
        ("localized_text_zh.json", "中文"),
        ("localized_text_vi.json", "Việt Nam"),
    };

    /// <summary>The folder of raw data files shipped with the application: lang/ beside the executable.</summary>
    public static string DefaultRawDataFolder => Path.Combine(AppContext.BaseDirectory, "lang");

    public Dictionary<string, string> localizedText = new(StringComparer.Ordinal);
    public bool isReady;

    /// <summary>Where the language files are read from (tests point it elsewhere before loading again).</summary>
    public string rawDataFolder = DefaultRawDataFolder;

    /// <summary>
    /// The loading route. The direct route reads the file at once (desktop); the fetching route is the one
    /// for platforms whose data folder is only reachable as a URL and may wait for the fetch across frames.
    /// </summary>
    public bool useFetchingRoute;

    /// <summary>The file of the language in use (the last one asked for).</summary>
    public string currentFileName = DefaultLanguageFile;

    public static LocalizationManager Instance => SceneInstance<LocalizationManager>.FindOrCreate("LocalizationManager");

    private GameContext? context;

    private GameContext Context => context ??= GameContext.For(this);

    protected override void Awake()
    {
        SceneInstance<LocalizationManager>.Register(this);
        SetLanguage(StartLanguageFile());
    }

    /// <summary>The stored choice, unless the command line asked for a language code for this run.</summary>
    private string StartLanguageFile()
    {
        var code = Context.Options.LanguageCode;
        if (!string.IsNullOrWhiteSpace(code))
            return FileNameOf(code.Trim().ToLowerInvariant());
        return Context.Prefs.GetString(Constants.PrefKeyLanguage, PrefDefaults.Language);
    }

    /// <summary>"localized_text_" + code + ".json".</summary>
    public static string FileNameOf(string twoLetterCode) => FilePrefix + twoLetterCode + FileSuffix;

    /// <summary>The language's own name for a file name of the table, or the empty string.</summary>
    public static string LanguageNameOf(string? fileName)
    {
        if (fileName is null)
            return "";
        for (int i = 0; i < Languages.Count; i++)
            if (Languages[i].file == fileName)
                return Languages[i].name;
        return "";
    }

    /// <summary>Loads the language file by the platform's route, then announces it ("LoadedLocalizedText").</summary>
    public void SetLanguage(string fileName)
    {
        currentFileName = fileName ?? DefaultLanguageFile;
        if (useFetchingRoute)
            StartCoroutine(LoadLocalizedTextOnAndroid(currentFileName));
        else
            LoadLocalizedText(currentFileName);
        EventManager.TriggerEvent(EventNames.LoadedLocalizedText);
    }

    /// <summary>The direct route: reads the file at once; a missing file logs "Cannot find file!" and leaves the table empty.</summary>
    public void LoadLocalizedText(string fileName)
    {
        localizedText.Clear();
        string path = Path.Combine(rawDataFolder, fileName ?? "");
        if (File.Exists(path))
        {
            string? json = null;
            try
            {
                json = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Cannot read file " + path + ": " + e.Message);
            }
            if (json is not null && Fill(json, path))
                Log.Info("Data loaded, dictionary contains: " + localizedText.Count + " entries");
        }
        else
        {
            Log.Error("Cannot find file!");
        }
        isReady = true;
    }

    /// <summary>
    /// The fetching route: when the data folder is a URL the text is fetched and waited for (frame by frame);
    /// otherwise the file is read at once. Announces the table when it is filled.
    /// </summary>
    public System.Collections.IEnumerator LoadLocalizedTextOnAndroid(string fileName)
    {
        localizedText.Clear();
        string path = Path.Combine(rawDataFolder + "/", fileName ?? "");
        string? json = null;
        if (path.Contains("://") || path.Contains(":///"))
        {
            var fetch = Task.Run(() => Fetch(path));
            while (!fetch.IsCompleted)
                yield return null;
            json = fetch.IsCompletedSuccessfully ? fetch.Result : null;
        }
        else
        {
            json = ReadOrNull(path);
        }
        if (json is not null)
            Fill(json, path);
        EventManager.TriggerEvent(EventNames.LoadedLocalizedText);
        isReady = true;
    }

    // The only URL a desktop build sees is a file URL; anything else yields no text.
    private static string? Fetch(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile ? ReadOrNull(uri.LocalPath) : null;

    private static string? ReadOrNull(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Adds the file's items in order; false (logged) when the text is not a language file.</summary>
    private bool Fill(string json, string source)
    {
        LocalizationData? data;
        try
        {
            data = JsonSerializer.Deserialize<LocalizationData>(json, JsonOptions);
        }
        catch (JsonException e)
        {
            Log.Error("Language file " + source + " is damaged (" + e.Message + "); every text shows its fallback");
            return false;
        }
        var items = data?.items;
        if (items is null)
            return true;
        for (int i = 0; i < items.Length; i++)
        {
            var item = items[i];
            if (item?.key is null)
                continue;
            localizedText[item.key] = item.value ?? "";
        }
        return true;
    }

    /// <summary>The current language's text for <paramref name="key"/>; <paramref name="defaultValue"/> only when the key is missing.</summary>
    public string GetLocalizedValue(string key, string defaultValue = "") =>
        key is not null && localizedText.TryGetValue(key, out var value) ? value : defaultValue;

    public bool GetIsReady() => isReady;
}

/// <summary>
/// Fills the text label beside it from its key in the current language, whenever it is enabled, when it
/// first starts and whenever a language has been loaded. A key the language lacks shows the empty
/// string, whatever text the layout gave the label.
/// </summary>
public sealed class LocalizedText : Component
{
    public string key = "";
    public Text? label;
    private Action? refresh;

    protected override void Awake()
    {
        label ??= GetComponent<Text>();
        refresh = Refresh;
    }

    protected override void OnEnable()
    {
        EventManager.StartListening(EventNames.LoadedLocalizedText, refresh ??= Refresh);
        Refresh();
    }

    protected override void Start() => Refresh();

    protected override void OnDisable()
    {
        if (refresh is not null)
            EventManager.StopListening(EventNames.LoadedLocalizedText, refresh);
    }

    private void Refresh()
    {
        if (label is not null)
            label.text = LocalizationManager.Instance.GetLocalizedValue(key, "");
    }
}

/// <summary>
/// The language choice: one button per language, in its own name and script, with a tick on the one in
/// use; the choice is stored and loaded (every shown text follows at once), then the panel closes.
/// Escape or the gamepad's B closes it without a change.
/// </summary>
public sealed class LanguagesPanel : Component
{
    private GameContext? context;

    private GamePrefs Prefs => (context ??= GameContext.For(this)).Prefs;

    /// <summary>The buttons in the order of <see cref="LocalizationManager.Languages"/>.</summary>
    public GameObject[] languageButtons = Array.Empty<GameObject>();

    /// <summary>The tick placed on the current language's button.</summary>
    public RectTransform? currentMark;

    protected override void Awake() => gameObject.GetOrAddComponent<FocusScope>().back = () =>
    {
        OnButtonClose();
        return true;
    };

    protected override void Start()
    {
        if (currentMark is null)
            return;
        var current = LocalizationManager.Instance.currentFileName;
        for (int i = 0; i < languageButtons.Length && i < LocalizationManager.Languages.Count; i++)
        {
            if (LocalizationManager.Languages[i].file != current || languageButtons[i] is null)
                continue;
            currentMark.SetParent(languageButtons[i].transform, false);
            currentMark.Set(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-26f, 0f), new Vector2(40f, 40f));
            return;
        }
        currentMark.gameObject.SetActive(false);
    }

    public void OnButtonEnglish() => ChooseLanguage("localized_text_en.json");
    public void OnButtonFrench() => ChooseLanguage("localized_text_fr.json");
    public void OnButtonDutch() => ChooseLanguage("localized_text_nl.json");
    public void OnButtonSpanish() => ChooseLanguage("localized_text_es.json");
    public void OnButtonGerman() => ChooseLanguage("localized_text_de.json");
    public void OnButtonItalian() => ChooseLanguage("localized_text_it.json");
    public void OnButtonPortuguese() => ChooseLanguage("localized_text_pt.json");
    public void OnButtonRussian() => ChooseLanguage("localized_text_ru.json");
    public void OnButtonKorean() => ChooseLanguage("localized_text_ko.json");
    public void OnButtonJapanese() => ChooseLanguage("localized_text_ja.json");
    public void OnButtonChinese() => ChooseLanguage("localized_text_zh.json");
    public void OnButtonVietnamese() => ChooseLanguage("localized_text_vi.json");

    public void ChooseLanguage(string fileName)
    {
        Prefs.SetString(Constants.PrefKeyLanguage, fileName);
        Prefs.Save();
        LocalizationManager.Instance.SetLanguage(fileName);
        OnButtonClose();
    }

    public void OnButtonClose() => UIManager.Instance.CloseLanguages();
}
