using System.Runtime.CompilerServices;

namespace Engine;

public enum AssetStatus { None, Succeeded, Failed }

/// <summary>One reference to a loaded asset, given out by <see cref="Assets.LoadAsync{T}"/>.</summary>
public abstract class AssetHandle : IAsyncOperation
{
    private protected AssetHandle(string address) => Address = address;

    public string Address { get; }

    /// <summary>True once the load finished, on a frame after the one that started it.</summary>
    public bool IsDone { get; private protected set; }

    public AssetStatus Status { get; private protected set; }

    /// <summary>False once released.</summary>
    public bool IsValid { get; private protected set; } = true;

    public abstract object? ResultObject { get; }

    /// <summary>Gives the reference back; the asset is unloaded when no handle holds it. A second call does nothing.</summary>
    public abstract void Release();

    internal abstract void CompleteIfPending();
}

/// <summary>
/// A load in flight or done: poll <see cref="AssetHandle.IsDone"/>, listen to <see cref="Completed"/>, or await it
/// (a routine can yield the handle itself). A failed load has <see cref="AssetStatus.Failed"/> and a null result.
/// </summary>
public sealed class AssetHandle<T> : AssetHandle where T : class
{
    private readonly Assets.Slot _slot;
    private readonly TaskCompletionSource<T?> _tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Action<AssetHandle<T>>? _completed;
    private T? _result;

    internal AssetHandle(Assets.Slot slot) : base(slot.Address) => _slot = slot;

    /// <summary>The asset once loaded; null while loading, after a failure, and after release.</summary>
    public T? Result => IsValid ? _result : null;

    public override object? ResultObject => Result;

    public Task<T?> Task => _tcs.Task;

    public TaskAwaiter<T?> GetAwaiter() => _tcs.Task.GetAwaiter();

    /// <summary>Raised once when the load finishes; a listener added after that is called at once.</summary>
    public event Action<AssetHandle<T>>? Completed
    {
        add
        {
            if (value == null) return;
            if (IsDone && IsValid) Notify(value);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Finishes the load now (raising <see cref="Completed"/> now) and returns the result.</summary>
    public T? WaitForCompletion()
    {
        CompleteIfPending();
        return Result;
    }

    public override void Release()
    {
        if (!IsValid) return;
        IsValid = false;
        _completed = null;
        _tcs.TrySetCanceled();
        Assets.Return(_slot, this);
    }

    internal override void CompleteIfPending()
    {
        if (IsDone || !IsValid) return;
        Assets.EnsureLoaded(_slot);
        _result = _slot.Result as T;
        Status = _result != null ? AssetStatus.Succeeded : AssetStatus.Failed;
        IsDone = true;
        var listeners = _completed;
        _completed = null;
        _tcs.TrySetResult(_result);
        if (listeners != null) Notify(listeners);
    }

    private void Notify(Action<AssetHandle<T>> listeners)
    {
        foreach (var d in listeners.GetInvocationList())
        {
            try
            {
                ((Action<AssetHandle<T>>)d)(this);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    public override string ToString() => $"AssetHandle<{typeof(T).Name}> {Address} {Status}{(IsValid ? "" : " (released)")}";
}

/// <summary>Ties a load to the object that shows it.</summary>
public static class AssetHandleLifetime
{
    /// <summary>
    /// Gives the reference back when <paramref name="owner"/> is destroyed (at once when it is gone already),
    /// so that a screen built again and again does not pile up loads. Returns the handle.
    /// </summary>
    public static T ReleaseWith<T>(this T handle, Behaviour owner) where T : AssetHandle
    {
        if (!EngineObject.Exists(owner))
        {
            handle.Release();
            return handle;
        }
        owner.destroyCancellationToken.Register(handle.Release);
        return handle;
    }
}
