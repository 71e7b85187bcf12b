using System.Collections;
using Caremont.Runtime.Core;

namespace _Game.Scripts.Services.Utilities;

/// <summary>Destroys its object <see cref="lifeTime"/> game seconds after each time it becomes active.</summary>
public sealed class SelfDestroy : Component
{
    public float lifeTime = 1f;

    protected override void OnEnable() => StartCoroutine(DestroyLater());

    private IEnumerator DestroyLater()
    {
        if (lifeTime > 0f) yield return new WaitForSeconds(lifeTime);
        if (!IsDestroyed) Scene.Destroy(gameObject);
    }
}
