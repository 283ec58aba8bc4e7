namespace Corvane.Engine.Tweening;

/// A timeline of tweens, intervals and callbacks played as one tween. Nested tweens are owned by
/// the sequence: they are driven only by it and go back to the pool with it. Build a sequence
/// before it first plays; the timeline is fixed from then on. A sequence ignores its ease (the
/// nested tweens carry their own) and treats incremental loops as restarts.
public sealed class Sequence : Tween
{
    struct Item
    {
        public double Start;
        public double Length;
        public Tween? Tween;
        public Action? Callback;
    }

    readonly List<Item> _items = new();
    double _timeline;
    bool _inclusive;
    int _loop;
    double _lastInsert;

    public Sequence() => EaseKind = Ease.Linear;

    /// Adds <paramref name="tween"/> at the current end of the timeline.
    public Sequence Append(Tween tween) => Insert(DurationSeconds, tween);

    /// Adds <paramref name="tween"/> at the start time of the last tween, interval or callback added.
    public Sequence Join(Tween tween)
    {
        double at = _lastInsert;
        Insert((float)at, tween);
        _lastInsert = at;
        return this;
    }

    /// Adds <paramref name="tween"/> at <paramref name="time"/> seconds (its own delay shifts it further).
    public Sequence Insert(float time, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckEditable();
        if (time < 0f) throw new ArgumentException("A sequence cannot insert before its start.", nameof(time));
        if (!tween.Alive || tween.Runner != Runner)
            throw new ArgumentException("Only a live tween of the same runner can join a sequence.", nameof(tween));
        if (tween.Parent != null) throw new ArgumentException("The tween already belongs to a sequence.", nameof(tween));
        if (tween.Started) throw new ArgumentException("A tween that has started playing cannot join a sequence.", nameof(tween));
        if (tween.LoopCount < 0) throw new ArgumentException("A tween inside a sequence cannot loop forever.", nameof(tween));
        for (Tween? s = this; s != null; s = s.Parent)
            if (ReferenceEquals(s, tween)) throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));

        Runner!.Adopt(tween);
        tween.Parent = this;
        tween.DelayDone = true;
        double start = time + MathF.Max(0f, tween.DelaySeconds);
        double length = tween.DurationSeconds <= 0f ? 0 : tween.FullDuration;
        AddItem(new Item { Start = start, Length = length, Tween = tween });
        _lastInsert = time;
        return this;
    }

    /// Extends the timeline by <paramref name="seconds"/> of nothing.
    public Sequence AppendInterval(float seconds)
    {
        CheckEditable();
        _lastInsert = DurationSeconds;
        DurationSeconds += MathF.Max(0f, seconds);
        return this;
    }

    /// Shifts everything already in the sequence later by <paramref name="seconds"/>.
    public Sequence PrependInterval(float seconds)
    {
        CheckEditable();
        float s = MathF.Max(0f, seconds);
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            it.Start += s;
            _items[i] = it;
        }
        DurationSeconds += s;
        _lastInsert += s;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(DurationSeconds, callback);

    /// Runs <paramref name="callback"/> whenever playback crosses <paramref name="time"/>.
    public Sequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckEditable();
        if (time < 0f) throw new ArgumentException("A sequence cannot insert before its start.", nameof(time));
        AddItem(new Item { Start = time, Length = 0, Callback = callback });
        _lastInsert = time;
        return this;
    }

    void CheckEditable()
    {
        if (!Alive) throw new ArgumentException("The sequence has been killed.");
        if (Started) throw new ArgumentException("A sequence cannot change once it has started playing.");
        if (Parent != null) throw new ArgumentException("A sequence cannot change once it is inside another.");
    }

    void AddItem(Item item)
    {
        int at = _items.Count;
        while (at > 0 && _items[at - 1].Start > item.Start) at--;
        _items.Insert(at, item);
        double end = item.Start + item.Length;
        if (end > DurationSeconds) DurationSeconds = (float)end;
    }

    internal override void GotoPosition(double position, bool callbacks)
    {
        if (!Started)
        {
            _timeline = 0;
            _loop = 0;
            _inclusive = true;
            if (!Begin(callbacks)) return;
        }

        double d = DurationSeconds;
        if (d <= 0f)
        {
            int loops = LoopCount < 0 ? 1 : LoopCount;
            RenderTo(0, callbacks);
            Position = 0;
            if (!Alive) return;
            if (callbacks)
            {
                UpdateCallback?.Invoke();
                for (int i = 0; i < loops && Alive; i++) StepCallback?.Invoke();
            }
            if (Alive && !Completed) Finish(callbacks);
            return;
        }

        double full = FullDuration;
        if (position < 0) position = 0;
        if (position > full) position = full;
        bool yoyo = LoopKind == LoopType.Yoyo;
        LoopAt(position, out int target, out double inLoop);

        if (position >= Position)
        {
            while (_loop < target)
            {
                RenderTo(yoyo && (_loop & 1) == 1 ? 0 : d, callbacks);
                if (!Alive) return;
                _loop++;
                if (callbacks) StepCallback?.Invoke();
                if (!Alive) return;
                if (!yoyo)
                {
                    RenderTo(0, false);
                    _inclusive = true;
                }
            }
        }
        else
        {
            while (_loop > target)
            {
                RenderTo(yoyo && (_loop & 1) == 1 ? d : 0, callbacks);
                if (!Alive) return;
                _loop--;
                if (!yoyo) RenderTo(d, false);
            }
        }

        RenderTo(yoyo && (target & 1) == 1 ? d - inLoop : inLoop, callbacks);
        if (!Alive) return;
        Position = position;
        bool atEnd = position >= full;
        if (!callbacks)
        {
            Completed = atEnd;
            return;
        }
        UpdateCallback?.Invoke();
        if (!atEnd) Completed = false;
        else if (Alive && !Completed)
        {
            StepCallback?.Invoke();
            if (Alive) Finish(true);
        }
    }

    internal override void ShowLoopEnd(int loop)
    {
        if (LoopKind != LoopType.Yoyo) RenderTo(DurationSeconds, false);
    }

    internal override void RenderStart()
    {
        if (Started) GotoPosition(0, false);
    }

    /// Moves the timeline (within one loop) to <paramref name="time"/>, updating nested tweens in
    /// start order going forward and in reverse order going back, so later tweens of the same value win.
    void RenderTo(double time, bool callbacks)
    {
        double from = _timeline;
        bool inclusive = _inclusive;
        _inclusive = false;
        _timeline = time;

        if (time > from || (time == from && inclusive))
        {
            for (int i = 0; i < _items.Count; i++)
            {
                var it = _items[i];
                if (it.Length <= 0)
                {
                    bool crossed = it.Start <= time && (it.Start > from || (inclusive && it.Start >= from));
                    if (!crossed) continue;
                    if (it.Tween != null) it.Tween.GotoPosition(0, callbacks);
                    else if (callbacks) it.Callback!.Invoke();
                }
                else
                {
                    if (time < it.Start) continue;
                    double local = Math.Min(time - it.Start, it.Length);
                    var t = it.Tween!;
                    if (!t.Started || t.Position != local)
                        t.GotoPosition(local, callbacks);
                }
                if (!Alive) return;
            }
        }
        else if (time < from)
        {
            for (int i = _items.Count - 1; i >= 0; i--)
            {
                var it = _items[i];
                if (it.Length <= 0)
                {
                    // Instant tweens un-apply when playback goes back past them; callbacks fire on each crossing.
                    if (it.Tween != null) { if (it.Start > time && it.Start <= from) it.Tween.RenderStart(); }
                    else if (callbacks && it.Start >= time && it.Start < from) it.Callback!.Invoke();
                }
                else
                {
                    if (from < it.Start) continue;
                    double local = Math.Clamp(time - it.Start, 0, it.Length);
                    var t = it.Tween!;
                    if (t.Position != local) t.GotoPosition(local, callbacks);
                }
                if (!Alive) return;
            }
        }
    }

    /// The nested tweens, for the runner to recycle with the sequence.
    internal void CollectChildren(List<Tween> into)
    {
        foreach (var it in _items)
            if (it.Tween != null) into.Add(it.Tween);
    }

    internal override void Reset()
    {
        base.Reset();
        EaseKind = Ease.Linear;
        _items.Clear();
        _timeline = 0;
        _inclusive = false;
        _loop = 0;
        _lastInsert = 0;
    }
}
