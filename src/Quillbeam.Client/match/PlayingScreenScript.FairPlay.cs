using System.Text.Json.Nodes;

namespace Quillbeam.Client.Match;

// The check, after every game, that each verdict follows from the arrangements the server fixed at the start.
public sealed partial class PlayingScreenScript
{
    /// <summary>The sentence of the last game's check; "" while none was made (or the server gave no proof).</summary>
    public string FairPlayText { get; private set; } = "";

    /// <summary>Set when the last check found a verdict or an arrangement the commitments do not bear out.</summary>
    public bool FairPlayFailed { get; private set; }

    private void CheckFairPlay(JsonObject end)
    {
        FairPlayText = "";
        FairPlayFailed = false;
        var check = Fairness.Finish(end, end["reveal"] as JsonArray);
        if (check is null)
            return;
        // The replay runs on the thread pool; its sentence joins the result on the frame loop.
        check.ContinueWith(done =>
        {
            var outcome = done.IsCompletedSuccessfully ? done.Result : new FairPlayOutcome(false, "The game could not be checked");
            Context.Engine.Queue.Post(() => ShowFairPlay(outcome));
        }, TaskScheduler.Default);
    }

    private void ShowFairPlay(FairPlayOutcome outcome)
    {
        FairPlayText = outcome.Text;
        FairPlayFailed = !outcome.Passed;
        if (!outcome.Passed)
            Log.Info("fair play check failed: " + outcome.Text);
        FairPlayShown?.Invoke(outcome);
    }

    /// <summary>The screen's hook: the result popup and the game log show the sentence.</summary>
    internal event Action<FairPlayOutcome>? FairPlayShown;
}
