namespace Rushline.Engine.Tweens;

/// <summary>
/// A timeline of tweens, intervals and callbacks. Items are placed when added: <see cref="Append"/>
/// at the current end, <see cref="Join"/> at the start of the previous item, <see cref="Insert"/> at
/// a given time. A nested tween captures its start value when the timeline reaches it (unless it has
/// a From value). The timeline runs linearly (ease applies to the items); loops restart it, putting
/// every item back to its start value. Items cannot be added once the sequence has started.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> _items = [];
    private double _lastStart;
    private double _length;

    internal Sequence(TweenManager manager)
        : base(manager, 0f, null)
    {
        Ease = Ease.Linear;
    }

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => Place(_length, tween);

    /// <summary>Adds <paramref name="tween"/> at the start time of the previously added item.</summary>
    public Sequence Join(Tween tween) => Place(_lastStart, tween);

    /// <summary>Adds <paramref name="tween"/> at <paramref name="time"/> seconds into the timeline.</summary>
    public Sequence Insert(float time, Tween tween) => Place(Math.Max(0f, time), tween);

    /// <summary>Extends the timeline by <paramref name="seconds"/> of waiting.</summary>
    public Sequence AppendInterval(float seconds)
    {
        ThrowIfStarted();
        _lastStart = _length;
        _length += float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        _duration = (float)_length;
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches its current end.</summary>
    public Sequence AppendCallback(Action callback) => PlaceCallback(_length, callback);

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches <paramref name="time"/>.</summary>
    public Sequence InsertCallback(float time, Action callback) => PlaceCallback(Math.Max(0f, time), callback);

    private Sequence Place(double start, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        ThrowIfStarted();
        if (tween == this || Contains(tween, this))
        {
            throw new InvalidOperationException("A sequence cannot contain itself.");
        }

        if (tween.Parent != null)
        {
            throw new InvalidOperationException("The tween is already part of a sequence.");
        }

        if (tween.Started || tween.Elapsed > 0f || !tween.IsActiveSelf)
        {
            throw new InvalidOperationException("Only a fresh tween (not yet started, completed or killed) can join a sequence.");
        }

        tween.Parent = this;
        _items.Add(new Item(start, tween, null));
        _lastStart = start;
        _length = Math.Max(_length, start + tween.FullDuration);
        _duration = (float)_length;
        return this;
    }

    private Sequence PlaceCallback(double time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ThrowIfStarted();
        _items.Add(new Item(time, null, callback));
        _lastStart = time;
        _length = Math.Max(_length, time);
        _duration = (float)_length;
        return this;
    }

    private static bool Contains(Tween candidate, Sequence sequence)
    {
        if (candidate is not Sequence inner)
        {
            return false;
        }

        foreach (var item in inner._items)
        {
            if (item.Tween == sequence || (item.Tween != null && Contains(item.Tween, sequence)))
            {
                return true;
            }
        }

        return false;
    }

    private void ThrowIfStarted()
    {
        if (Started)
        {
            throw new InvalidOperationException("A sequence cannot change once it has started.");
        }
    }

    private protected override void Begin()
    {
        // Stable sort by start time, so items placed earlier on the timeline run first within a frame.
        for (int i = 1; i < _items.Count; i++)
        {
            var item = _items[i];
            int j = i - 1;
            while (j >= 0 && _items[j].Start > item.Start)
            {
                _items[j + 1] = _items[j];
                j--;
            }

            _items[j + 1] = item;
        }
    }

    private protected override void Evaluate(float eased, float linear) => Apply(linear);

    private protected override void Apply(double progress) => RunTo(progress >= 1 ? _length : progress * Duration);

    private protected override void OnLoopChanged(int previous, int current)
    {
        // Finish the cycle that ended (its last callbacks included), then start over.
        RunTo(_length);
        if (IsKilled)
        {
            return;
        }

        RewindItems();
    }

    private protected override void RewindValues() => RewindItems();

    private protected override void OnResetRun()
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            item.Done = false;
            item.Tween?.ResetRun();
        }
    }

    private protected override void OnRestarted()
    {
        for (int i = 0; i < _items.Count; i++)
        {
            _items[i].Tween?.NotifyRestarted();
        }
    }

    private void RewindItems()
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (item.Tween is { } tween && tween.IsActiveSelf)
            {
                tween.Rewind();
            }

            item.Done = false;
        }
    }

    private void RunTo(double time)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Start > time + Slack)
            {
                break;
            }

            if (item.Done)
            {
                continue;
            }

            if (item.Callback != null)
            {
                item.Done = true;
                Invoke(item.Callback);
            }
            else
            {
                var tween = item.Tween!;
                if (!tween.IsActiveSelf)
                {
                    item.Done = true;
                    continue;
                }

                double local = time - item.Start;
                double full = tween.FullDuration;
                if (local + Slack >= full)
                {
                    item.Done = true;
                    tween.Goto(full);
                    tween.ReachEnd();
                }
                else
                {
                    tween.Goto(local < 0 ? 0 : local);
                }
            }

            if (IsKilled)
            {
                return;
            }
        }
    }

    private sealed class Item(double start, Tween? tween, Action? callback)
    {
        public readonly double Start = start;
        public readonly Tween? Tween = tween;
        public readonly Action? Callback = callback;
        public bool Done;
    }
}
