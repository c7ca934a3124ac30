using System.Globalization;
using System.Text.Json;
using Zupplo.Engine;

namespace Zupplo.Desktop.Platform.Services;

/// <summary>
/// The review request on a desktop: the game's own prompt with stars and a close button. The
/// answer is kept in "review.json" in the data folder; nothing is sent anywhere.
/// </summary>
public sealed class LocalReview : IReviewService
{
    public const string FileName = "review.json";

    public sealed record Answer(int Stars, DateTimeOffset When);

    readonly IFileStore files;
    readonly Func<IServiceOverlays?> overlays;
    readonly DiagnosticLog log;
    readonly TimeProvider clock;

    public LocalReview(IFileStore files, Func<IServiceOverlays?> overlays, DiagnosticLog log, TimeProvider? clock = null)
    {
        this.files = files;
        this.overlays = overlays;
        this.log = log;
        this.clock = clock ?? TimeProvider.System;
    }

    public void RequestReview()
    {
        var panel = overlays();
        if (panel == null) return;
        panel.ShowReviewPrompt(stars =>
        {
            if (stars is < 1 or > 5) return;
            try
            {
                files.WriteAllTextAtomic(FileName, JsonSerializer.Serialize(new Answer(stars, clock.GetUtcNow())));
                log.Info("Review answer kept: " + stars.ToString(CultureInfo.InvariantCulture) + " stars");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                log.Error($"The review answer could not be kept: {e.Message}");
            }
        });
    }

    /// <summary>The last answer given, or null.</summary>
    public Answer? LastAnswer()
    {
        try
        {
            if (!files.Exists(FileName)) return null;
            var a = JsonSerializer.Deserialize<Answer>(files.ReadAllText(FileName));
            return a is { Stars: >= 1 and <= 5 } ? a : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException) { return null; }
    }
}
