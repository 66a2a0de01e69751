using System.Collections;

namespace Quillmoor.Platform.Social;

/// <summary>
/// A small promise for chaining callback-style operations: it wraps one operation (done when the operation
/// calls back) or runs a flow, an iterator whose steps are plain values or other instances to wait for. A flow
/// that waits resumes synchronously inside the completion of what it waited for.
/// </summary>
public class Async
{
    private readonly List<Action<Async>> continuations = [];
    private IEnumerator? flow;
    private object? lastResult;
    private object? value;
    private bool completed;
    private bool isRunning;

    public Async()
    {
    }

    public Async(IEnumerator flow) => this.flow = flow ?? throw new ArgumentNullException(nameof(flow));

    public Async(IEnumerable flow)
    {
        ArgumentNullException.ThrowIfNull(flow);
        this.flow = flow.GetEnumerator();
    }

    /// <summary>Callback style: runs <paramref name="action"/> at once; its callback's result finishes this instance.</summary>
    public Async(Action<Action<object?>> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        isRunning = true;
        action(Finish);
    }

    /// <summary>Callback style with a callback that carries nothing.</summary>
    public Async(Action<Action> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        isRunning = true;
        action(() => Finish(null));
    }

    public bool IsCompleted => completed;

    public bool IsRunning => isRunning;

    /// <summary>The final result; reading it before completion is an error.</summary>
    public object? Value => completed ? value : throw new InvalidOperationException("the Async has not completed");

    /// <summary>The flow; it can be set only before the instance runs.</summary>
    public IEnumerator? Flow
    {
        get => flow;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (isRunning || completed)
            {
                throw new InvalidOperationException("the flow of a running or completed Async cannot change");
            }

            flow = value;
        }
    }

    /// <summary>The result of the latest step as <typeparamref name="T"/> (default when there is none).</summary>
    public T? GetValue<T>() => lastResult is null ? default : (T)lastResult;

    public Async Then(Action<Async> action)
    {
        if (completed)
        {
            action(this);
        }
        else
        {
            continuations.Add(action);
        }

        return this;
    }

    public void StartRunning() => isRunning = true;

    public void PauseRunning() => isRunning = false;

    /// <summary>Takes a result from outside; a callback-style instance finishes with it, a waiting flow resumes.</summary>
    public void ContinueWithResult(object? result)
    {
        if (completed)
        {
            return;
        }

        lastResult = result;
        if (!isRunning)
        {
            RunFlow();
        }
    }

    public void RunFlow()
    {
        if (isRunning)
        {
            return;
        }

        isRunning = true;
        try
        {
            while (true)
            {
                if (flow is null || !flow.MoveNext())
                {
                    FinishRunning(lastResult);
                    return;
                }

                if (flow.Current is not Async inner)
                {
                    lastResult = flow.Current;
                    continue;
                }

                inner.Then(done =>
                {
                    if (completed)
                    {
                        return;
                    }

                    lastResult = done.Value;
                    if (!isRunning)
                    {
                        RunFlow();
                    }
                });
                if (inner.completed)
                {
                    continue;
                }

                inner.RunFlow();
                if (inner.completed)
                {
                    continue;
                }

                isRunning = false;
                return;
            }
        }
        catch
        {
            if (!completed)
            {
                isRunning = false;
            }

            throw;
        }
    }

    private void Finish(object? result)
    {
        if (!completed)
        {
            lastResult = result;
            FinishRunning(result);
        }
    }

    /// <summary>Accepts the final value; the typed form checks its type.</summary>
    protected virtual void SetValue(object? result) => value = result;

    private void FinishRunning(object? result)
    {
        completed = true;
        isRunning = false;
        SetValue(result);
        while (continuations.Count > 0)
        {
            var copy = continuations.ToArray();
            continuations.Clear();
            foreach (var continuation in copy)
            {
                continuation(this);
            }
        }
    }

    /// <summary>Starts a flow and calls <paramref name="callback"/> when it completes.</summary>
    public static Async Run(IEnumerable flow, Action callback)
    {
        var instance = new Async(flow);
        instance.Then(_ => callback());
        instance.RunFlow();
        return instance;
    }

    /// <summary>Starts a typed flow and passes its last step's value to <paramref name="callback"/>.</summary>
    public static Async<T> Run<T>(IEnumerable flow, Action<T?> callback)
    {
        var instance = new Async<T>(flow);
        instance.Then(a => callback(a.GetValue<T>()));
        instance.RunFlow();
        return instance;
    }
}

/// <summary>The typed form: its final value is a <typeparamref name="T"/> or nothing.</summary>
public class Async<T> : Async
{
    public Async()
    {
    }

    public Async(IEnumerator flow)
        : base(flow)
    {
    }

    public Async(IEnumerable flow)
        : base(flow)
    {
    }

    public Async(Action<Action<T>> action)
        : base(new Action<Action<object?>>(done => action(result => done(result))))
    {
    }

    public new T? Value => (T?)base.Value;

    protected override void SetValue(object? result)
    {
        if (result is not null and not T)
        {
            throw new InvalidCastException("the result of an Async<" + typeof(T).Name + "> is a " + result.GetType().Name);
        }

        base.SetValue(result);
    }
}

/// <summary>Two values in one result.</summary>
public readonly struct Pair<TA, TB>
{
    public readonly TA first;
    public readonly TB second;

    public Pair(TA first, TB second)
    {
        this.first = first;
        this.second = second;
    }
}

public static class Pair
{
    public static Pair<TA, TB> Make<TA, TB>(TA a, TB b) => new(a, b);
}
