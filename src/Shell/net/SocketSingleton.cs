namespace Vardel.SocketManager;

/// <summary>Names the concrete class to instantiate for a singleton of <typeparamref name="T"/>.</summary>
public interface ISingletonType<T>
{
    Type Type();
}

/// <summary>The default provider: the singleton class itself.</summary>
public class SingletonType<T> : ISingletonType<T>
{
    public Type Type() => typeof(T);
}

/// <summary>
/// The network layer's name for the shell's singleton (<see cref="Korin.Singleton{T, TImpl}"/>): the same
/// creation, disposal and log line, with this namespace's provider interface.
/// </summary>
public abstract class Singleton<T, TImpl> : Korin.Singleton<T, ProviderOf<T, TImpl>>
    where T : Engine.Component, IDisposable
    where TImpl : ISingletonType<T>, new()
{
}

/// <summary>Hands this namespace's provider to the shell's singleton.</summary>
public sealed class ProviderOf<T, TImpl> : Korin.ISingletonType<T>
    where TImpl : ISingletonType<T>, new()
{
    public Type Type() => new TImpl().Type();
}

/// <summary>Shorthand for a singleton whose concrete class is itself.</summary>
public abstract class Singleton<T> : Singleton<T, SingletonType<T>>
    where T : Engine.Component, IDisposable
{
}
