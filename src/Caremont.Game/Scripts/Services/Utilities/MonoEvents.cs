/*
 * Each lifecycle callback checks its own flag and, if that is set, invokes the matching event
 * synchronously, so listeners run inside the callback itself.
 */
using Caremont.Runtime.Core;
using Caremont.Runtime.Events;

namespace _Game.Scripts.Services.Utilities;

/// <summary>Relays the moments of its object's life to event lists, each behind its own switch.</summary>
public sealed class MonoEvents : Component
{
    /// <summary>
    /// All start false, so an untouched component raises nothing; a flag is read only when its
    /// callback runs.
    /// </summary>
    public bool useAwake, useStart, useEnable, useDisable, useDestroy;
    public readonly GameEvent onAwake = new("MonoEvents.onAwake");
    public readonly GameEvent onStart = new("MonoEvents.onStart");
    public readonly GameEvent onEnable = new("MonoEvents.onEnable");
    public readonly GameEvent onDisable = new("MonoEvents.onDisable");
    public readonly GameEvent onDestroy = new("MonoEvents.onDestroy");

    /// <summary>
    /// A moment that passes with its flag off is not replayed: setting useAwake afterwards raises
    /// nothing for it.
    /// </summary>
    protected override void Awake() { if (useAwake) onAwake.Invoke(); }
    protected override void Start() { if (useStart) onStart.Invoke(); }
    protected override void OnEnable() { if (useEnable) onEnable.Invoke(); }
    protected override void OnDisable() { if (useDisable) onDisable.Invoke(); }
    protected override void OnDestroy() { if (useDestroy) onDestroy.Invoke(); }
}
