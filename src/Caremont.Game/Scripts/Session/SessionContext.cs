using Caremont.Runtime.Randomness;

namespace _Game.Scripts.Session;

/// <summary>
/// The state of one running game: its random source and the services and screens it registers
/// by type. A session creates it, makes it current for the code that runs under it (its frames,
/// its sequences and what they start) and disposes it; afterwards nothing of it is reachable
/// through <see cref="Current"/>. Static names other code knows the game by forward here.
/// Code that runs outside any session (a tool, a test of one part) gets a context of its own
/// the first time it asks, current for the rest of that flow of execution.
/// </summary>
public sealed class SessionContext : IDisposable
{
    // The holder is shared by every flow that saw this context: clearing it on dispose
    // reaches flows the disposing code never ran in.
    private sealed class Holder
    {
        public SessionContext? Context;
    }

    private static readonly AsyncLocal<Holder?> Slot = new();

    private readonly Holder _holder = new();
    // What was current before this one began; current again once this one is disposed.
    private Holder? _previous;
    private readonly Dictionary<Type, object> _services = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private bool _disposed;

    private SessionContext(GameRandom random, bool ambient)
    {
        IsAmbient = ambient;
        Random = random;
        Seed = random.Seed;
        // Looks draw from their own stream so a change in how often figures are dressed does not
        // shift every later draw of the simulation; it is still fixed by the seed.
        LooksRandom = new System.Random(unchecked((int)(random.Seed * 2654435761u) ^ 0x5bd1e995));
    }

    /// <summary>The context of the session the calling code runs under (see the class notes outside one).</summary>
    public static SessionContext Current => Slot.Value?.Context ?? Install(new SessionContext(new GameRandom(), ambient: true));

    /// <summary>The context begun by a session the calling code runs under, or null.</summary>
    public static SessionContext? Running => Slot.Value?.Context is { IsAmbient: false } c ? c : null;

    private static SessionContext Install(SessionContext context)
    {
        context._holder.Context = context;
        context._previous = Slot.Value;
        Slot.Value = context._holder;
        return context;
    }

    /// <summary>
    /// Makes this context current for the calling code again (a session's frame, when another
    /// session began in between). Nothing changes, and nothing is allocated, when it already is.
    /// </summary>
    public void Enter()
    {
        if (!_disposed && Slot.Value != _holder) Slot.Value = _holder;
    }

    /// <summary>
    /// Creates a context drawing from <paramref name="random"/> and makes it current for the
    /// calling code and what it starts.
    /// </summary>
    public static SessionContext Begin(GameRandom random) => Install(new SessionContext(random, ambient: false));

    /// <summary>A context with its own source seeded with <paramref name="seed"/>.</summary>
    public static SessionContext Begin(int seed) => Begin(new GameRandom(seed));

    /// <summary>Every draw of the simulation (the scene's source).</summary>
    public GameRandom Random { get; }

    /// <summary>The figures' outfits and car variants.</summary>
    public System.Random LooksRandom { get; }

    public int Seed { get; }

    public bool IsDisposed => _disposed;

    /// <summary>True for a context made on demand outside any session.</summary>
    public bool IsAmbient { get; }

    /// <summary>This session's <typeparamref name="T"/>, made on first use.</summary>
    public T Service<T>() where T : class, new()
    {
        if (_services.TryGetValue(typeof(T), out var value)) return (T)value;
        var made = new T();
        if (!_disposed) _services[typeof(T)] = made;
        return made;
    }

    /// <summary>True the first time a session asks about <paramref name="key"/>: a problem is told once per game.</summary>
    public bool FirstTime(string key) => _warned.Add(key);

    /// <summary>The registered instance of <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var value) ? (T)value : null;

    /// <summary>
    /// The registered <typeparamref name="T"/>, else the first registered service that is one, else
    /// null: a lower layer reaches what a higher one registers (the configuration) through an
    /// interface of its own instead of naming the higher type.
    /// </summary>
    public T? Find<T>() where T : class
    {
        if (_services.TryGetValue(typeof(T), out var exact)) return (T)exact;
        foreach (var value in _services.Values)
            if (value is T found) return found;
        return null;
    }

    /// <summary>Registers <paramref name="value"/> as this session's <typeparamref name="T"/>; null removes it.</summary>
    public void Set<T>(T? value) where T : class
    {
        if (_disposed) return;
        if (value == null) _services.Remove(typeof(T));
        else _services[typeof(T)] = value;
    }

    /// <summary>Removes <paramref name="value"/> if it is still the registered <typeparamref name="T"/>.</summary>
    public void Clear<T>(T value) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var held) && ReferenceEquals(held, value)) _services.Remove(typeof(T));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _services.Clear();
        _holder.Context = null;
        if (Slot.Value == _holder) Slot.Value = _previous is { Context: { IsDisposed: false } } ? _previous : null;
        _previous = null;
    }
}
