using System.Globalization;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Services;

namespace Flapzor.Progression;

/// <summary>
/// The daily-reward page: a column of streak rows (past days dimmed, today's reward lit, the coming days
/// below) and the collect button. Collecting pays today's reward (stored with the collection in one
/// flushed write, then the coins fly) or, for a character day, closes every panel and draws a character.
/// </summary>
public sealed class DailyRewardPanelController : Component
{
    public static readonly Color PastColor = Color.FromBytes(16, 16, 16, 192);
    public static readonly Color ActiveColor = Color.FromBytes(242, 128, 8, 240);
    public const float PastAlpha = 0.3f;

    public GameObject? collectButton;
    public GameObject? continueButton;
    public GameObject[] rows = Array.Empty<GameObject>();
    public int activeRowIndex;

    private DailyRewardManager? manager;
    private bool collected;

    private DailyRewardManager? Manager => manager ??= GameManager.Instance.GetComponent<DailyRewardManager>();

    private GamePrefs Prefs => GameContext.For(this).Prefs;

    protected override void Awake() => gameObject.GetOrAddComponent<FocusScope>().back = () =>
    {
        OnButtonClose();
        return true;
    };

    protected override void Start()
    {
        collectButton?.SetActive(true);
        continueButton?.SetActive(false);
        InitDaysInARowList();
    }

    /// <summary>The streak stored at the previous collection (2 when there is none): the value paid now.</summary>
    public int StoredStreak() => DailyRewardManager.StoredDaysInARow(Prefs, 2);

    public void InitDaysInARowList()
    {
        int d = StoredStreak();
        activeRowIndex = d <= 2 ? 0 : d == 3 ? 1 : 2;
        if (activeRowIndex >= rows.Length)
            activeRowIndex = Math.Max(0, rows.Length - 1);
        for (int i = 0; i < rows.Length; i++)
        {
            bool past = i < activeRowIndex;
            Paint(rows[i], i == activeRowIndex ? ActiveColor : PastColor, past ? PastAlpha : 1f);
            UpdateRow(rows[i], d + i - activeRowIndex);
        }
    }

    private static void Paint(GameObject row, Color color, float alpha)
    {
        var image = row.GetComponent<Image>();
        if (image is not null)
            image.color = color;
        var group = row.GetComponent<CanvasGroup>();
        if (group is not null)
            group.alpha = alpha;
    }

    public void UpdateRow(GameObject row, int daysInARowValue)
    {
        int reward = Manager?.GetDailyRewardValue(daysInARowValue) ?? 0;
        var value = Child(row, "RewardValueText")?.GetComponent<Text>();
        var coin = Child(row, "CoinImage");
        if (value is not null)
            // Collecting any value of 0 or less draws a character, so such a row never shows a number of coins.
            value.text = reward <= 0 ? "????" : reward.ToString(CultureInfo.InvariantCulture);
        coin?.SetActive(reward > 0);
        var days = Child(row, "DaysInARowText")?.GetComponent<Text>();
        if (days is not null)
            days.text = ScreenText.Format("ids_days_in_a_row", daysInARowValue);
    }

    private static GameObject? Child(GameObject row, string name)
    {
        var t = row.transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.gameObject.name == name)
                return c.gameObject;
        }
        return null;
    }

    /// <summary>
    /// Pays the reward of the stored streak: coins are credited with the collection's record in one
    /// flushed write and then fly; a character day records the collection and opens a random unlock.
    /// </summary>
    public void OnButtonCollectDailyReward()
    {
        if (collected)
            return;
        collected = true;
        collectButton?.SetActive(false);
        if (activeRowIndex < rows.Length)
            Paint(rows[activeRowIndex], PastColor, PastAlpha);
        var m = Manager;
        int reward = m?.GetDailyRewardValue(StoredStreak()) ?? 0;
        bool due = m is not null && m.IsDailyRewardAvailable();
        if (reward <= 0)
        {
            m?.ConsumeDailyReward();
            UIManager.Instance.HideAll();
            EventManager.TriggerEvent(EventNames.UnlockRandomCharacter);
        }
        else
        {
            GameManager.Instance.CreditReward(reward, "daily reward", due ? prefs => m!.RecordCollection(prefs) : null);
            continueButton?.SetActive(true);
        }
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.buttonClickSound);
    }

    public void OnButtonContinue() => OnButtonClose();

    public void OnButtonClose()
    {
        UIManager.Instance.CloseDailyReward();
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.buttonClickSound);
    }
}
