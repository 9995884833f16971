/*
 * Gives UiEventBase typed Invoke methods for no, one or two arguments, each handing Run a small
 * call that applies them to a handler.
 */
namespace AddonShelf.Engine;

public sealed class UiEvent : UiEventBase<Action>
{
    private static readonly Action<Action> call = h => h();
    public void Invoke() { if (HasHandlers) Run(call); }
}

public sealed class UiEvent<T> : UiEventBase<Action<T>>
{
    public void Invoke(T value)
    {
        if (HasHandlers) Run(h => h(value));
    }
}

public sealed class UiEvent<T1, T2> : UiEventBase<Action<T1, T2>>
{
    public void Invoke(T1 a, T2 b) { if (HasHandlers) Run(h => h(a, b)); }
}
