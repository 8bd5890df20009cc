using System.Numerics;
using Funfair.Engine;

namespace Funfair.Kits.NativeServices;

/// <summary>The system clipboard, as the host reaches it.</summary>
public interface IClipboard
{
    /// <summary>False when the text could not be placed.</summary>
    bool SetText(string text);
}

/// <summary>Keeps the text in memory: the headless default, and what tests read.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string? Text { get; private set; }

    public bool SetText(string text)
    {
        Text = text;
        return true;
    }
}

public static class NativeClipboard
{
    sealed class State
    {
        internal IClipboard Port = new MemoryClipboard();
    }

    /// <summary>The host's clipboard, for this world; the desktop host sets the window's.</summary>
    public static IClipboard Port
    {
        get => World.Current.State<State>().Port;
        set => World.Current.State<State>().Port = value ?? new MemoryClipboard();
    }
}

public enum ShareResult { Shared, Closed, Failed }

/// <summary>
/// The system share sheet on the desktop: a dialog showing what would be shared, whose "Copy to
/// clipboard" button puts the text and the link on the clipboard and says so in a toast (result
/// <see cref="ShareResult.Shared"/>), and whose "Close" shares nothing (<see cref="ShareResult.Closed"/>).
/// A clipboard that refuses the text gives <see cref="ShareResult.Failed"/>.
/// </summary>
public sealed class ShareSheet(string text, string? url)
{
    public const string Title = "Share";
    public const string CopyButton = "Copy to clipboard";
    public const string CloseButton = "Close";
    public const string CopiedTitle = "Copied to the clipboard";

    public string Text { get; } = text ?? "";
    public string? Url { get; } = url;

    /// <summary>Where the pop-over points on a tablet; the desktop centres the dialog and keeps it for reference.</summary>
    public Vector2 PopoverPosition { get; set; }

    /// <summary>What lands on the clipboard: the text, then the link on its own line when there is one.</summary>
    public string Content => string.IsNullOrEmpty(Url) ? Text : Text.TrimEnd() + "\n" + Url;

    public void Show(Action<ShareResult>? completion)
    {
        NativeDialogs.ShowDialog(Title, Content, [CopyButton, CloseButton], pressed =>
        {
            var result = ShareResult.Closed;
            if (pressed == CopyButton)
            {
                bool copied;
                try
                {
                    copied = NativeClipboard.Port.SetText(Content);
                }
                catch (Exception e)
                {
                    Log.Warning($"Share: the clipboard failed: {e.Message}");
                    copied = false;
                }
                if (copied)
                {
                    NativeToast.Show(CopiedTitle, "Paste it wherever you want to share it.");
                    result = ShareResult.Shared;
                }
                else
                {
                    NativeToast.Show("Nothing shared", "The clipboard could not be reached.");
                    result = ShareResult.Failed;
                }
            }
            completion?.Invoke(result);
        });
    }
}

/// <summary>The store's in-app review request: on the desktop, a dialog asking for stars that remembers the answer.</summary>
public static class NativeReview
{
    public const string RateButton = "Rate 5 stars";
    public const string LaterButton = "Not now";

    sealed class State
    {
        internal int Requests;
        internal string? LastAnswer;
    }

    static State S => World.Current.State<State>();

    public static int Requests => S.Requests;
    public static string? LastAnswer => S.LastAnswer;

    public static void RequestReview()
    {
        S.Requests++;
        NativeDialogs.ShowDialog($"Enjoying {Application.ProductName}?", "Tell others what you think: rate it in the store.",
            [RateButton, LaterButton], pressed =>
            {
                S.LastAnswer = pressed;
                if (pressed == RateButton) NativeToast.Show("Thank you!", "Your rating helps other players find the game.");
            });
    }
}
