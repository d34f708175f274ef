/*
 * Plays a coin transfer as a small state machine: StartTransfer fixes the end points, readies the
 * copies and queues Spread, and OnUpdate then steps through Spread, Delay, MoveToTarget and
 * Finished. Each change goes through nextState, so a state ends in one update and its successor
 * begins in the next. The label's count keeps a clock of its own, started with Delay and spanning
 * the pause and the flight. MakeCopies can run beforehand so that StartTransfer finds its clones
 * ready. At the end the copies are hidden, not destroyed, so they can fly again.
 */
using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Rendering;
using Cubeburst.Play.Flow;
using Cubeburst.Play.Hud;

namespace Cubeburst.Play.Rewards;

/// <summary>Copies of the reward icon burst out, pause, and fly into the coin counter while its number counts up.</summary>
public sealed class TransferAnimation : Component
{
    public enum State { None = 0, Spread = 1, Delay = 2, MoveToTarget = 3, Finished = 4 }

    public Transform? parent;
    [NotConfigured] public SceneObject? sample;
    [NotConfigured] public Transform? source;
    public Transform? target;
    [ValueRange(0, 3600)] public float duration1;
    [ValueRange(0, 3600)] public float duration2;
    [ValueRange(0, 3600)] public float duration3;
    [ValueRange(0, 1000)] public int count;
    [ValueRange(0, 10000)] public float radiusMin;
    [ValueRange(0, 10000)] public float radiusMax;
    [ValueRange(0, 10000)] public float scale;
    public TextLabel? text;
    /// <summary>
    /// Read on every update of the count, so it must hold the new total by the time Delay begins.
    /// </summary>
    [NotConfigured] public int targetValue;
    [NotConfigured] public bool isStarted;
    [NotConfigured] public bool isFinished;
    State state;
    /// <summary>
    /// The state to enter at the next update; None means that no change is waiting.
    /// </summary>
    State nextState;
    float stateTime;
    Transform[] items = Array.Empty<Transform>();
    [NotConfigured] public Vector3 position0;
    Vector3 position1;
    Vector3[] spreadTargetPositions = Array.Empty<Vector3>();
    [NotConfigured] public Vector3 scale0;
    Vector3 scale1;
    int textValue0;
    int shownBefore;
    float textAnimationTime;
    float textAnimationDuration;
    bool textAnimationStarted;

    // The sample the kept copies were cloned from: they fly again instead of new clones at every start.
    SceneObject? copiedSample;

    public State CurrentState => state;
    public IReadOnlyList<Transform> Items => items;

    /// <summary>Clones the copies of <paramref name="icon"/> now, hidden, while the level loads, so the start later makes none.</summary>
    public void MakeCopies(SceneObject? icon)
    {
        if (icon == null || count < 1) return;
        sample = icon;
        parent ??= Transform;
        items = new Transform[count];
        spreadTargetPositions = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            var copy = Runtime.Instantiate(icon, parent);
            copy.SetActive(false);
            items[i] = copy.Transform;
        }
        copiedSample = icon;
    }

    public void StartTransfer()
    {
        // Kept copies serve only if they came from this very sample and are as many as count asks
        // for; otherwise both arrays are rebuilt and filled with new objects. A null sample gives
        // plain empty objects.
        bool reuse = sample != null && sample == copiedSample && items.Length == count;
        if (!reuse) items = new Transform[count];
        if (source != null)
        {
            position0 = source.Position;
            scale0 = source.LocalScale;
        }
        // Taken once, so a target that moves during the flight is not followed. With no target the
        // copies return to where they burst from.
        position1 = target != null ? target.Position : position0;
        scale1 = Vector3.One * scale;
        parent ??= Transform;
        if (!reuse) spreadTargetPositions = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            SceneObject copy;
            if (reuse)
            {
                // As a new clone would: the sample's present turn (the panel follows the camera).
                copy = items[i].SceneObject;
                copy.Transform.Rotation = sample!.Transform.Rotation;
            }
            else copy = sample != null ? Runtime.Instantiate(sample, parent) : Runtime.CreateObject("Transfer Item", parent);
            copy.SetActive(true);
            copy.Transform.Position = position0;
            copy.Transform.LocalScale = scale0;
            items[i] = copy.Transform;
            // An upward offset of random length is turned about Z by up to 360 degrees, then by
            // the parent's rotation, so the burst spreads in the parent's own XY plane whichever
            // way the parent faces.
            var d = new Vector3(0f, Random.Range(radiusMin, radiusMax), 0f);
            d = Vector3.Transform(d, Mathx.AngleAxis(Random.Range(0f, 1f) * 360f, Vector3.UnitZ));
            d = Vector3.Transform(d, parent.Rotation);
            spreadTargetPositions[i] = position0 + d;
        }
        // The count starts from the number the label shows now, so the label must still hold the
        // old total when this is called.
        textValue0 = NumberText.Parse(text?.Text);
        shownBefore = textValue0;
        isStarted = true;
        isFinished = false;
        nextState = State.Spread;
    }

    protected override void OnUpdate()
    {
        float dt = Time.Delta;
        bool first = false;
        // The clock restarts from zero here, so time by which the last state overran is dropped.
        // The flag first stays true for this one update and guards the entry steps below.
        if (nextState != State.None)
        {
            state = nextState;
            nextState = State.None;
            stateTime = 0f;
            first = true;
        }
        stateTime += dt;
        switch (state)
        {
            case State.Spread:
            {
                float t = Anim.Progress(stateTime, duration1);
                if (t > 1f) { nextState = State.Delay; t = 1f; }
                // Fast at first, then slowing: halfway through the time (t = 0.5) the copies have
                // covered 1 - 0.25 = 0.75 of the way.
                float e = 1f - (1f - t) * (1f - t);
                for (int i = 0; i < items.Length; i++)
                {
                    items[i].Position = Mathx.Lerp(position0, spreadTargetPositions[i], e);
                    items[i].LocalScale = Mathx.Lerp(scale0, scale1, e);
                }
                break;
            }
            case State.Delay:
                if (first)
                {
                    textAnimationTime = 0f;
                    textAnimationStarted = true;
                    textAnimationDuration = duration2 + duration3;
                }
                if (stateTime > duration2) nextState = State.MoveToTarget;
                break;
            case State.MoveToTarget:
            {
                float t = Anim.Progress(stateTime, duration3);
                if (t > 1f) { nextState = State.Finished; t = 1f; }
                // The squared time makes the copies gather speed: at t = 0.5 they have covered
                // only 0.25 of the way to the target.
                for (int i = 0; i < items.Length; i++)
                    items[i].Position = Mathx.Lerp(spreadTargetPositions[i], position1, t * t);
                break;
            }
            case State.Finished:
                if (first)
                {
                    for (int i = 0; i < items.Length; i++) items[i].SceneObject.SetActive(false);
                    isStarted = false;
                    isFinished = true;
                }
                break;
        }
        if (textAnimationStarted)
        {
            textAnimationTime += dt;
            float t = Anim.Progress(textAnimationTime, textAnimationDuration);
            if (t > 1f) { textAnimationStarted = false; t = 1f; }
            // Rounding up shows a started coin at once: from 10 to 15 at t = 0.5 the value is 12.5
            // and the label reads 13. The tick sounds once per update in which the number rose,
            // however many coins that was, and stays silent when counting down.
            int shown = Mathx.Ceiling(textValue0 + (targetValue - textValue0) * t);
            if (shown > shownBefore) Audio.Play("tick");
            shownBefore = shown;
            if (text != null) text.Text = NumberText.Of(shown);
        }
    }
}
