using Kickabout.Content.Scenes;
using Kickabout.Engine;
using Kickabout.Game;

namespace Kickabout.Desktop.Platform;

/// <summary>
/// The desktop's rate-this-app prompt. It asks on the fifth game start and then on every tenth after it (15, 25,
/// …) with a small panel: "Rate" opens the store page through the link opener, "Later" waits for the next of
/// those starts, "Never" is remembered. A player who rated is not asked again either. The answer lives in the
/// preference store under <see cref="AnswerKey"/>.
/// </summary>
public sealed class RatingPromptStandIn(Runtime runtime) : IRatingPrompt
{
    /// <summary>"never" or "rated" once the player has answered for good; absent (empty) until then.</summary>
    public static readonly StringKey AnswerKey = new("rating_prompt_answer");

    public const string Never = "never";
    public const string Rated = "rated";

    public const int FirstAsk = 5;
    public const int AskEvery = 10;

    private RatingPanelView? _shown;

    public bool IsShowing => _shown is not null;

    public static bool AsksAt(int gameStarts) => gameStarts >= FirstAsk && (gameStarts - FirstAsk) % AskEvery == 0;

    public void Init(int gameStarts)
    {
        var answered = AnswerKey.Read(runtime.Preferences);
        runtime.Log.Info($"rating prompt: game start {gameStarts}");
        if (answered is Never or Rated || !AsksAt(gameStarts) || _shown is not null || runtime.ActiveScene is not { } scene) return;

        RatingPanelView? view = null;
        runtime.Construct(() => view = RatingPanel.Build(scene));
        var shown = view!;
        // The splash moves on by itself; the question stays until it is answered.
        shown.Root.KeepAcrossLoads();
        shown.Rate.OnClick.AddListener(Rate);
        shown.Later.OnClick.AddListener(() => Close("later"));
        shown.Never.OnClick.AddListener(() =>
        {
            AnswerKey.Write(runtime.Preferences, Never);
            Close(Never);
        });
        _shown = shown;
        runtime.Log.Info("rating prompt: asking");
    }

    private void Rate()
    {
        var links = runtime.Services.Get<LinkSettings>() ?? LinkSettings.Default;
        if (runtime.Services.Get<ILinkOpener>() is { } opener) opener.Open(links.StoreDetailsLink + links.AppId);
        else runtime.Log.Info("rating prompt: no link opener; the store page stays closed");
        AnswerKey.Write(runtime.Preferences, Rated);
        Close("rate");
    }

    private void Close(string answer)
    {
        _shown?.Root.Destroy();
        _shown = null;
        runtime.Log.Info($"rating prompt: {answer}");
    }
}
