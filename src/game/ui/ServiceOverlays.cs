using System.Globalization;
using Zupplo.Engine;

namespace Zupplo.Game.UI;

/// <summary>
/// The panels a platform service shows over the game where it has no screen of its own: the
/// leaderboard with the best scores and their dates, and the rating prompt. Registered with the
/// world's services while its scene lives.
/// </summary>
public sealed class ServiceOverlays : Component, IServiceOverlays
{
    public const int Stars = 5;
    public const float ThanksSeconds = 0.9f;

    public GameObject? leaderboardPanel;
    public Text? leaderboardTitle;
    /// <summary>One line per rank: rank, player, score and date labels.</summary>
    public Text[] rankTexts = [], playerTexts = [], scoreTexts = [], dateTexts = [];
    /// <summary>The line behind each rank; only lines with a score show.</summary>
    public GameObject[] lineObjects = [];
    public Text? emptyText;

    public GameObject? reviewPanel;
    public Text? reviewText, reviewHint;
    public Image[] starImages = [];
    public Color starOn = new(1f, 0.78f, 0.2f);
    public Color starOff = new(1f, 1f, 1f, 0.25f);

    public const string ReviewQuestion = "ENJOYING ZUPPLO?";
    public const string ReviewHint = "TAP A STAR TO RATE IT";
    public const string ReviewThanks = "THANK YOU!";

    [NonSerialized] Action<int>? answer;
    [NonSerialized] Routine? closing;
    /// <summary>Builds both panels, hidden, at the first request for either; null once done.</summary>
    [NonSerialized] internal Action<ServiceOverlays>? buildPanels;

    public bool LeaderboardShown => leaderboardPanel != null && leaderboardPanel.activeSelf;
    public bool ReviewShown => reviewPanel != null && reviewPanel.activeSelf;

    protected override void Awake() => World.Services.Overlays = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(World.Services.Overlays, this)) World.Services.Overlays = null;
        Answer(0);
    }

    public void ShowLeaderboard(string title, IReadOnlyList<LeaderboardRow> rows)
    {
        EnsurePanels();
        if (leaderboardTitle != null) leaderboardTitle.text = title;
        for (int i = 0; i < rankTexts.Length; i++)
        {
            bool has = i < rows.Count;
            Set(rankTexts, i, has ? rows[i].Rank.ToString(CultureInfo.InvariantCulture) : "");
            Set(playerTexts, i, has ? rows[i].Player : "");
            Set(scoreTexts, i, has ? rows[i].Score.ToString(CultureInfo.InvariantCulture) : "");
            if (i < lineObjects.Length) lineObjects[i]?.SetActive(has);
            Set(dateTexts, i, has ? rows[i].When.ToLocalTime().ToString("d MMM yyyy", CultureInfo.InvariantCulture) : "");
        }
        emptyText?.gameObject.SetActive(rows.Count == 0);
        leaderboardPanel?.SetActive(true);
    }

    static void Set(Text[] labels, int i, string text)
    {
        if (i < labels.Length && labels[i] != null) labels[i].text = text;
    }

    public void CloseLeaderboard()
    {
        UIManager.InstanceOrNull?.TriggerClickSound();
        leaderboardPanel?.SetActive(false);
    }

    /// <summary>A second request while the prompt is open counts the first as closed.</summary>
    public void ShowReviewPrompt(Action<int> answered)
    {
        EnsurePanels();
        Answer(0);
        if (closing != null) StopCoroutine(closing);
        closing = null;
        answer = answered;
        if (reviewText != null) reviewText.text = ReviewQuestion;
        reviewHint?.gameObject.SetActive(true);
        Light(0);
        reviewPanel?.SetActive(true);
    }

    /// <summary>A tap on star <paramref name="stars"/> (1 to 5) answers the prompt, which thanks and closes.</summary>
    public void StarClicked(int stars)
    {
        if (answer == null || stars is < 1 or > Stars) return;
        UIManager.InstanceOrNull?.TriggerClickSound();
        Light(stars);
        if (reviewText != null) reviewText.text = ReviewThanks;
        reviewHint?.gameObject.SetActive(false);
        Answer(stars);
        closing = StartCoroutine(CloseReviewLater());
    }

    public void CloseReview()
    {
        UIManager.InstanceOrNull?.TriggerClickSound();
        Answer(0);
        reviewPanel?.SetActive(false);
    }

    System.Collections.IEnumerator CloseReviewLater()
    {
        // Real time: the prompt may be open while the game's time stands still.
        yield return new WaitForSecondsRealtime(ThanksSeconds);
        closing = null;
        reviewPanel?.SetActive(false);
    }

    // Held creation hooks, as in a scene build: the panels are hidden before any of their hooks could run.
    void EnsurePanels()
    {
        var build = buildPanels;
        if (build == null) return;
        buildPanels = null;
        World.BuildDeferred(() => build(this));
    }

    void Light(int stars)
    {
        for (int i = 0; i < starImages.Length; i++)
            if (starImages[i] != null) starImages[i].color = i < stars ? starOn : starOff;
    }

    void Answer(int stars)
    {
        var a = answer;
        answer = null;
        a?.Invoke(stars);
    }
}
