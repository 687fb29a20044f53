using Glix.Engine;

/// <summary>
/// Holds animator commands until the animator of its object is ready: a set or play call runs at once when
/// the animator is initialised and nothing is waiting, and is queued otherwise; while initialised, each frame
/// applies the oldest queued command. Every command therefore reaches the animator in call order, one queued
/// command per frame.
/// </summary>
/// <remarks>
/// A call that found the queue non-empty waits behind it even on an initialised animator: run at once, a
/// SetBool(x, false) would be overwritten by an earlier queued SetBool(x, true) applied a frame later.
/// </remarks>
public class AnimatorWatchDog : Behaviour
{
    /// <summary>What a queued command does; the numbers are part of the interface.</summary>
    public enum HandleType
    {
        SetTrigger = 0,
        SetBool = 1,
        SetInt = 2,
        SetFloat = 3,
        Play = 4,
    }

    /// <summary>One queued command: its type, the parameter or state name, and the boxed value (none for trigger and play).</summary>
    public class Handle
    {
        public HandleType type;

        public string key = string.Empty;

        public object? value;
    }

    /// <summary>The animator of the same object.</summary>
    public Animator? mAnimator;

    [NotSerialized]
    public Queue<Handle> queue = new();

    public void SetTrigger(string key) => Call(HandleType.SetTrigger, key, null);

    public void SetBool(string key, bool value) => Call(HandleType.SetBool, key, value);

    public void SetInteger(string key, int value) => Call(HandleType.SetInt, key, value);

    public void SetFloat(string key, float value) => Call(HandleType.SetFloat, key, value);

    public void Play(string key) => Call(HandleType.Play, key, null);

    // The spelling is part of the interface.
    /// <summary>Applies one command to the animator by its type.</summary>
    public void Excute(Handle handle)
    {
        if (handle is null || !Exists(mAnimator))
            return;
        var a = mAnimator!;
        switch (handle.type)
        {
            case HandleType.SetTrigger:
                a.SetTrigger(handle.key);
                break;
            case HandleType.SetBool:
                a.SetBool(handle.key, handle.value is bool b && b);
                break;
            case HandleType.SetInt:
                a.SetInteger(handle.key, handle.value is int i ? i : 0);
                break;
            case HandleType.SetFloat:
                a.SetFloat(handle.key, handle.value is float f ? f : 0);
                break;
            case HandleType.Play:
                a.Play(handle.key);
                break;
        }
    }

    protected override void OnCreate()
    {
        mAnimator = GetComponent<Animator>();
        queue = new Queue<Handle>();
    }

    protected override void OnUpdate()
    {
        if (queue.Count > 0 && Ready)
            Excute(queue.Dequeue());
    }

    private bool Ready => Exists(mAnimator) && mAnimator!.IsInitialized;

    private void Call(HandleType type, string key, object? value)
    {
        var handle = new Handle { type = type, key = key ?? string.Empty, value = value };
        if (Ready && queue.Count == 0)
            Excute(handle);
        else
            queue.Enqueue(handle);
    }
}
