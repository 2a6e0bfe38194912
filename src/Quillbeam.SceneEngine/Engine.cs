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
        Queue.Drain(e => _reportError("queued event failed", e));
        Scheduler.Update(e => _reportError("scheduled call failed", e));
        UpdateBehaviours(Root, Clock.DeltaTime);
        Tweener.Update(Clock.DeltaTime);
        LayoutLists(Root);
    }

    private void UpdateBehaviours(Node node, float dt)
    {
        if (!node.ActiveSelf || node.Destroyed) return;
        var behaviours = node.Behaviours;
        if (behaviours.Count > 0) RunBehaviours(node, behaviours.ToArray(), dt);
        // Children may be added or destroyed by a behaviour; walk a snapshot.
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            UpdateBehaviours(c, dt);
            if (i < children.Count && children[i] != c) i--;
        }
    }

    private void RunBehaviours(Node node, Behaviour[] behaviours, float dt)
    {
        foreach (var b in behaviours)
        {
            try
            {
                if (!b.Started)
                {
                    b.Started = true;
                    b.Start();
                }
                b.Update(dt);
            }
            catch (Exception e)
            {
                _reportError($"{b.GetType().Name} on {node.Name} failed", e);
            }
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
