namespace Quillbeam.SceneEngine;

/// <summary>
/// The scene and everything that runs it. One frame, in fixed phases: input, then queued
/// events, then timers and per-frame steps, then tweens, then layout. Drawing reads the scene afterwards.
/// </summary>
public sealed class Engine
{
    /// <summary>
    /// An engine that reports a failed event, timer or per-frame step to <paramref name="reportError"/>,
    /// drains <paramref name="queue"/> (so parts made before it can already post work) and keeps
    /// game time on <paramref name="clock"/> (so its owner can read or scale it before the first frame).
    /// </summary>
    public Engine(Action<string, Exception> reportError, MainThreadQueue? queue = null, FrameClock? clock = null)
    {
        _reportError = reportError;
        Root = new Node("Root") { Size = new(Theme.CanvasWidth, Theme.CanvasHeight) };
        Clock = clock ?? new FrameClock();
        Scheduler = new Scheduler(Clock);
        Tweener = new Tweener();
        Queue = queue ?? new MainThreadQueue();
        Focus = new FocusManager();
        Input = new InputRouter(Root, Focus);
    }

    private readonly Action<string, Exception> _reportError;

    public Node Root { get; }
    public FrameClock Clock { get; }
    public Scheduler Scheduler { get; }
    public Tweener Tweener { get; }
    public MainThreadQueue Queue { get; }
    public FocusManager Focus { get; }
    public InputRouter Input { get; }

    /// <summary>Creates a copy of <paramref name="template"/> as the last child of <paramref name="parent"/>.</summary>
    public static T Instantiate<T>(T template, Node parent) where T : Node
    {
        var copy = (T)template.Clone();
        parent.Add(copy);
        return copy;
    }

    public void Tick(float realSeconds, InputFrame input)
    {
        Clock.Advance(realSeconds);
        Input.Process(input);
        Queue.Drain(_onQueuedError ??= e => _reportError("queued event failed", e));
        Scheduler.Update(_onScheduledError ??= e => _reportError("scheduled call failed", e));
        _animating = false;
        _untilStep = null;
        UpdateBehaviours(Root, Clock.DeltaTime);
        Tweener.Update(Clock.DeltaTime);
        LayoutLists(Root);
        _look = _damage.Walk(Root, Clock.UnscaledTime);
    }

    private Action<Exception>? _onQueuedError;
    private Action<Exception>? _onScheduledError;
    private readonly DamageTracker _damage = new();
    private int _look;
    private int _drawnLook;
    private bool _redrawAsked = true;
    private bool _animating;
    // The soonest visible step of the behaviours that animate in steps, in scaled seconds; null for none.
    private double? _untilStep;

    /// <summary>
    /// True when the scene no longer looks as it did when last drawn (an input, a received event, a
    /// timer, a tween or a behaviour changed it), or a redraw was asked for: the window draws only then.
    /// </summary>
    public bool RedrawWanted => _redrawAsked || _look != _drawnLook;

    /// <summary>The window drew the scene as it stands.</summary>
    public void Drawn()
    {
        _drawnLook = _look;
        _redrawAsked = false;
        _damage.Drawn();
    }

    /// <summary>The window's pixels are gone or stale whatever the scene (a resize, an expose): draw again.</summary>
    public void AskRedraw() => _redrawAsked = true;

    /// <summary>
    /// Whether the whole window must be drawn: a redraw was asked for, or nothing was drawn yet, or
    /// the look changed where no node's own look did (a case the damage cannot place).
    /// </summary>
    public bool WholeRedrawWanted => _redrawAsked || (_look != _drawnLook && _damage.Area.IsEmpty);

    /// <summary>
    /// The part of the canvas that looks different from its last drawing, in logical pixels (it may
    /// reach past the canvas's edges); a window that keeps its last frame need draw only this.
    /// </summary>
    public CanvasRect Damaged => _damage.Area;

    /// <summary>
    /// True while something changes with time on its own: a tween, an animating behaviour, a
    /// sequence waiting for the next frame. The loop then runs at the display's rate.
    /// </summary>
    public bool Animating => _animating || Tweener.Running > 0 || Scheduler.UntilNextDue() == 0;

    /// <summary>
    /// Real seconds until the scene may change without any input or event: the next timer, the
    /// caret's next blink, the next step of a stepped animation; 0 while <see cref="Animating"/>;
    /// null when nothing is coming.
    /// </summary>
    public double? UntilNextChange()
    {
        if (Animating) return 0;
        double? next = null;
        var timer = Scheduler.UntilNextDue();
        if (timer is { } t && Clock.TimeScale > 0) next = t / Clock.TimeScale;
        if (_untilStep is { } step)
        {
            // No longer than the longest step a frame may take: a longer sleep would be cut short in
            // the behaviours' time, and the animation would fall behind.
            var until = Clock.TimeScale > 0 ? Math.Min(step / Clock.TimeScale, Clock.LongestStep) : Clock.LongestStep;
            if (!double.IsInfinity(until) && (next is null || until < next)) next = until;
        }
        if (Focus.Focused is { } field && field.ActiveInHierarchy)
        {
            var caret = InputNode.UntilCaretChange(Clock.UnscaledTime);
            if (next is null || caret < next) next = caret;
        }
        return next;
    }

    private void UpdateBehaviours(Node node, float dt)
    {
        if (!node.ActiveSelf || node.Destroyed) return;
        var behaviours = node.Behaviours;
        // Behaviours are only ever added: those added during this walk run from the next frame.
        var count = behaviours.Count;
        for (var i = 0; i < count; i++) RunBehaviour(node, behaviours[i], dt);
        // Children may be added or destroyed by a behaviour; walk a snapshot.
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            UpdateBehaviours(c, dt);
            if (i < children.Count && children[i] != c) i--;
        }
    }

    private void RunBehaviour(Node node, Behaviour b, float dt)
    {
        try
        {
            // A behaviour that did not run in the frame before was hidden (or is new): it is shown again.
            var shown = b.LastFrame != Clock.FrameCount - 1;
            b.LastFrame = Clock.FrameCount;
            if (!b.Started)
            {
                b.Started = true;
                b.Start();
            }
            if (shown) b.Shown(this);
            b.Update(dt);
            if (b.Animating && !node.Destroyed)
            {
                if (b.UntilVisibleChange is { } step) _untilStep = Math.Min(_untilStep ?? double.MaxValue, Math.Max(0, step));
                else _animating = true;
            }
        }
        catch (Exception e)
        {
            _reportError($"{b.GetType().Name} on {node.Name} failed", e);
        }
    }

    private static void LayoutLists(Node node)
    {
        if (!node.ActiveSelf) return;
        if (node is ListNode list) list.Layout();
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) LayoutLists(children[i]);
    }
}
