using System.Numerics;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Storage;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Menus.Help;

/// <summary>The two halves of one open double page of the help book.</summary>
/// <param name="Left">The left page.</param>
/// <param name="Right">The right page.</param>
public sealed record PagePair(SceneObject Left, SceneObject Right);

/// <summary>The help book: double pages turned with the previous and next buttons by a two-stage flip (the
/// leaf turns up to the spine, then the page under it comes down); the open page is remembered in the settings
/// store and comes back, without a flip, the next time the book opens.</summary>
public sealed class ScreenHelp : Component
{
    /// <summary>The settings key of the open page.</summary>
    public const string SAVE_KEY = "Settings_Help_Index";

    /// <summary>The default seconds of each half of a flip.</summary>
    public const float DEFAULT_PAGING_DURATION = 0.2f;

    private Button? _wiredPrevious;
    private Button? _wiredNext;
    private CancellationTokenSource? _flip;
    private SceneObject? _leaf;
    private SceneObject? _incoming;

    /// <summary>Seconds of each half of a flip.</summary>
    public float PagingDuration { get; set; } = DEFAULT_PAGING_DURATION;

    /// <summary>The tween runner of its animations (set by the scene's builder); with none it jumps to their ends.</summary>
    public TweenRunner? Tweens { get; set; }

    /// <summary>Turns back a page.</summary>
    public Button? ButtonPrevious { get; set; }

    /// <summary>Turns on a page.</summary>
    public Button? ButtonNext { get; set; }

    /// <summary>The double pages in reading order.</summary>
    public IReadOnlyList<PagePair> Pages { get; set; } = [];

    /// <summary>The settings store; none remembers nothing.</summary>
    public SettingsStore? Settings { get; set; }

    /// <summary>The open page.</summary>
    public int Current { get; private set; }

    /// <summary>Whether a flip is running.</summary>
    public bool Flipping => _flip is not null;

    /// <summary>Opens a page at once, without a flip and without storing it; an index outside the book is
    /// brought to its nearest page.</summary>
    public void Set(int index)
    {
        StopFlip();
        Current = Clamp(index);
        for (var i = 0; i < Pages.Count; i++)
        {
            Pages[i].Left.SetActive(i == Current);
            Pages[i].Right.SetActive(i == Current);
        }

        RefreshButtons();
    }

    /// <summary>Turns back one page.</summary>
    public void Previous() => FlipTo(Current - 1);

    /// <summary>Turns on one page.</summary>
    public void Next() => FlipTo(Current + 1);

    /// <inheritdoc />
    protected override void OnStart()
    {
        _wiredPrevious = ButtonPrevious;
        _wiredNext = ButtonNext;
        if (_wiredPrevious is not null)
        {
            _wiredPrevious.Clicked += Previous;
        }

        if (_wiredNext is not null)
        {
            _wiredNext.Clicked += Next;
        }

        Set(Settings?.GetInt(SAVE_KEY, 0) ?? 0);
        // Remembered from the first opening on: the menu stops suggesting the help to a player who has read it.
        if (Settings is { } settings && !settings.HasKey(SAVE_KEY))
        {
            settings.SetInt(SAVE_KEY, Current);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        var source = _flip;
        _flip = null;
        source?.Cancel();
        source?.Dispose();
        if (_wiredPrevious is not null)
        {
            _wiredPrevious.Clicked -= Previous;
        }

        if (_wiredNext is not null)
        {
            _wiredNext.Clicked -= Next;
        }

        foreach (var pair in Pages)
        {
            Tweens?.Kill(pair.Left.Transform);
            Tweens?.Kill(pair.Right.Transform);
        }

        Settings?.Flush();
    }

    // A stored page beyond the book (a book that became shorter) opens its nearest page.
    private int Clamp(int index) => Pages.Count == 0 ? 0 : Math.Clamp(index, 0, Pages.Count - 1);

    private void RefreshButtons()
    {
        if (ButtonPrevious is not null)
        {
            ButtonPrevious.Interactable = Current > 0;
        }

        if (ButtonNext is not null)
        {
            ButtonNext.Interactable = Current < Pages.Count - 1;
        }
    }

    private void FlipTo(int index)
    {
        StopFlip();
        if (index < 0 || index >= Pages.Count || index == Current)
        {
            return;
        }

        var old = Current;
        var forward = index > old;
        var d = forward ? 1f : -1f;
        Current = index;
        Settings?.SetInt(SAVE_KEY, index);
        var from = Pages[old];
        var to = Pages[index];
        var leaf = forward ? from.Right : from.Left;
        var incoming = forward ? to.Left : to.Right;
        foreach (var pair in Pages)
        {
            pair.Left.SetActive(false);
            pair.Right.SetActive(false);
        }

        var staying = forward ? from.Left : from.Right;
        staying.SetActive(true);
        (forward ? to.Right : to.Left).SetActive(true);
        leaf.SetAsLastSibling();
        incoming.SetAsLastSibling();
        incoming.SetActive(false);
        leaf.SetActive(true);
        _leaf = leaf;
        _incoming = incoming;
        SetButtons(false);
        var source = new CancellationTokenSource();
        _flip = source;
        StartFlow(
            async token =>
            {
                await TurnAsync(leaf, 0f, d * 90f, token);
                leaf.SetActive(false);
                SetAngle(leaf, 0f);
                incoming.SetActive(true);
                await TurnAsync(incoming, -d * 90f, 0f, token);
                // The new page now covers the old one's half that stayed: the old page is put away.
                staying.SetActive(false);
                if (ReferenceEquals(_flip, source))
                {
                    _flip = null;
                    _leaf = _incoming = null;
                    source.Dispose();
                    RefreshButtons();
                }
            },
            source.Token);
    }

    private async Task TurnAsync(SceneObject page, float from, float to, CancellationToken token)
    {
        SetAngle(page, from);
        if (Tweens is not { } tweens || PagingDuration <= 0f)
        {
            SetAngle(page, to);
            return;
        }

        var tween = tweens.Value(from, to, PagingDuration, a => SetAngle(page, a), page.Transform);
        await Tasks.WaitUntilAsync(() => !tween.IsActive, token);
        SetAngle(page, to);
    }

    private static void SetAngle(SceneObject page, float degrees) =>
        page.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    private void SetButtons(bool interactable)
    {
        if (ButtonPrevious is not null)
        {
            ButtonPrevious.Interactable = interactable;
        }

        if (ButtonNext is not null)
        {
            ButtonNext.Interactable = interactable;
        }
    }

    // A flip stopped part way leaves the pages as the flip's end would: the new page open, flat.
    private void StopFlip()
    {
        var source = _flip;
        _flip = null;
        if (source is null)
        {
            return;
        }

        source.Cancel();
        source.Dispose();
        foreach (var page in new[] { _leaf, _incoming })
        {
            if (page is not null)
            {
                Tweens?.Kill(page.Transform);
                SetAngle(page, 0f);
            }
        }

        _leaf = _incoming = null;
        for (var i = 0; i < Pages.Count; i++)
        {
            Pages[i].Left.SetActive(i == Current);
            Pages[i].Right.SetActive(i == Current);
        }

        RefreshButtons();
    }
}
