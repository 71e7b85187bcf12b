using Caremont.Runtime.Core;

namespace _Game.Scripts.Services;

/// <summary>Removes its object after a number of game seconds (finished one-shot sounds).</summary>
public sealed class DestroyAfterSeconds : Component
{
    public float seconds;
    private float _elapsed;

    protected override void Update()
    {
        _elapsed += Time.DeltaTime;
        if (_elapsed >= seconds) Destroy(gameObject);
    }
}
