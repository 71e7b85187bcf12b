using _Game.Scripts.Session;
using _Game.Scripts.Characters;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.UI.World;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.World;

/// <summary>
/// Spawns the floating markers that belong to characters and rooms: work timers, chat
/// bubbles, earnings pop-ups and room icons. Every marker is an object under this one with
/// its element in <see cref="Root"/>; a location load removes them all.
/// </summary>
/// <remarks>
/// The operations are static and act on <see cref="instance"/>, so callers never hold the
/// component; without one they log a warning and return null.
/// </remarks>
public sealed class CharacterUI : Component
{
    public static CharacterUI? instance { get => SessionContext.Current.Get<CharacterUI>(); set => SessionContext.Current.Set(value); }

    public Prefab circleTimerUiElement = CircleTimerUIElement.Template;
    public Prefab characterChatBubbleUiElement = CharacterChatBubbleUIElement.Template;
    public Prefab earnCurrencyUiElement = EarnCurrencyUIElement.Template;
    public Prefab generatorUpgradeUiElement = GeneratorUpgradeUI.Template;
    public Prefab friendTagUiElement = FriendTagUIElement.Template;
    /// <summary>The best-buy hints handed to each room marker; set by the session.</summary>
    public UI.Hints.PurchaseHints? hints;
    /// <summary>The HUD panel a canvas rectangle runs under, handed to each room marker; set by the session.</summary>
    public Func<Rect, Rect?>? panelOver;

    private readonly List<GameObject> _spawnedItems = new();
    // Timers, bubbles and pop-ups come and go with every patient; a removed one waits,
    // inactive, to be shown again instead of building a new element tree each time.
    private readonly Dictionary<GameObject, Prefab> _templateOf = new(ReferenceEqualityComparer.Instance);
    private readonly List<(GameObject Obj, Prefab Template)> _parked = new();

    /// <summary>The overlay layer the markers' elements live in; lets the pointer through.</summary>
    public UIElement? Root { get; private set; }

    public IReadOnlyList<GameObject> SpawnedItems => _spawnedItems;
    /// <summary>Removed markers waiting to be shown again.</summary>
    public int ParkedCount => _parked.Count;

    /// <summary>
    /// Adds the component to <paramref name="owner"/> with its overlay layer as the first child of
    /// <paramref name="overlayParent"/>: markers belong to the world, under every screen.
    /// </summary>
    public static CharacterUI Build(GameObject owner, UIElement overlayParent)
    {
        var ui = owner.AddComponent<CharacterUI>();
        if (ui.IsDestroyed) return ui; // a second one: it removed itself in Awake
        var root = overlayParent.Add(new UIElement("CharacterUI") { BlocksRaycasts = false });
        root.Stretch();
        root.SetAsFirstSibling();
        ui.Root = root;
        return ui;
    }

    protected override void Awake()
    {
        if (instance != null && instance != this && !instance.IsDestroyed)
        {
            Log.Warning($"CharacterUI: a second one on '{name}' removes itself; '{instance.name}' stays.");
            Destroy(gameObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        Root?.SetParent(null);
    }

    public static CircleTimerUIElement? ShowCircleTimer(Transform target, float duration)
    {
        var ui = Require(nameof(ShowCircleTimer));
        var item = ui?.Spawn<CircleTimerUIElement>(ui.circleTimerUiElement);
        item?.Init(target, duration);
        return item;
    }

    /// <summary>A bubble with the room's <paramref name="icon"/> over the patient's overlay anchor.</summary>
    public static CharacterChatBubbleUIElement? ShowCharacterChatBubble(Transform customerUiAnchor, string icon)
    {
        var ui = Require(nameof(ShowCharacterChatBubble));
        var item = ui?.Spawn<CharacterChatBubbleUIElement>(ui.characterChatBubbleUiElement);
        item?.Init(customerUiAnchor, icon);
        return item;
    }

    /// <summary>A bubble over <paramref name="customer"/>'s overlay anchor (its own position without one).</summary>
    public static CharacterChatBubbleUIElement? ShowCharacterChatBubble(Customer customer, string icon) =>
        ShowCharacterChatBubble(customer.UIAnchor ?? customer.transform, icon);

    public static EarnCurrencyUIElement? ShowCoinEarnUIElement(Transform target, string text)
    {
        var ui = Require(nameof(ShowCoinEarnUIElement));
        var item = ui?.Spawn<EarnCurrencyUIElement>(ui.earnCurrencyUiElement);
        item?.Init(target, text);
        return item;
    }

    /// <summary>The invited friend's name over its head.</summary>
    public static FriendTagUIElement? ShowFriendTag(Transform target, string name)
    {
        var ui = Require(nameof(ShowFriendTag));
        var item = ui?.Spawn<FriendTagUIElement>(ui.friendTagUiElement);
        item?.Init(target, name);
        return item;
    }

    public static GeneratorUpgradeUI? InitGeneratorUi(GeneratorModel model, Transform anchor)
    {
        var ui = Require(nameof(InitGeneratorUi));
        var item = ui?.Spawn<GeneratorUpgradeUI>(ui.generatorUpgradeUiElement);
        if (item != null)
        {
            item.hints = ui!.hints;
            item.panelOver = ui.panelOver;
        }
        item?.Init(model, anchor);
        return item;
    }

    /// <summary>Takes one spawned marker off the overlay; unknown or already destroyed ones are ignored.</summary>
    public static void RemoveItem(GameObject? item)
    {
        if (item == null) return;
        var ui = instance;
        // Only a marker still listed as shown is parked, so a second removal cannot park it twice.
        if (ui != null && ui._spawnedItems.Remove(item) && ui._templateOf.Remove(item, out var template)
            && !item.IsDestroyed && item.Transform.Parent == ui.transform)
        {
            item.SetActive(false);
            item.GetComponent<WorldUIElement>()?.Recycle();
            ui._parked.Add((item, template));
            return;
        }
        if (!item.IsDestroyed) item.Scene.Destroy(item);
    }

    public static void RemoveItem(Component? item) => RemoveItem(item?.gameObject);

    /// <summary>Destroys every marker that still exists.</summary>
    public static void OnReset()
    {
        var ui = instance;
        if (ui == null) return;
        var items = ui._spawnedItems;
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var go = items[i];
            if (!go.IsDestroyed) go.Scene.Destroy(go);
        }
        items.Clear();
        foreach (var (go, _) in ui._parked)
            if (!go.IsDestroyed) go.Scene.Destroy(go);
        ui._parked.Clear();
        ui._templateOf.Clear();
    }

    private T? Spawn<T>(Prefab template) where T : WorldUIElement
    {
        if (Root == null)
        {
            Log.Warning("CharacterUI: no overlay layer to show markers in; build it with CharacterUI.Build.");
            return null;
        }
        // Markers destroyed by hand never came back through RemoveItem: let them go.
        if (_spawnedItems.RemoveAll(static g => g.IsDestroyed) > 0)
            foreach (var gone in _templateOf.Keys.Where(static g => g.IsDestroyed).ToList()) _templateOf.Remove(gone);
        var reusable = template != generatorUpgradeUiElement;
        var parked = reusable ? TakeParked(template) : null;
        if (parked != null)
        {
            _spawnedItems.Add(parked);
            _templateOf[parked] = template;
            return parked.GetComponent<T>();
        }
        GameObject go;
        try
        {
            go = Scene.Instantiate(template, transform);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"CharacterUI: the template '{template.Name}' failed to build");
            return null;
        }
        var item = go.GetComponent<T>();
        if (item == null)
        {
            Log.Error($"CharacterUI: the template '{template.Name}' has no {typeof(T).Name}; nothing shown.");
            Scene.Destroy(go);
            return null;
        }
        item.Attach(Root);
        _spawnedItems.Add(go);
        if (reusable) _templateOf[go] = template;
        return item;
    }

    private GameObject? TakeParked(Prefab template)
    {
        for (var i = _parked.Count - 1; i >= 0; i--)
        {
            var (go, t) = _parked[i];
            if (t != template) continue;
            _parked.RemoveAt(i);
            if (go.IsDestroyed) continue;
            go.SetActive(true);
            return go;
        }
        return null;
    }

    private static CharacterUI? Require(string what)
    {
        var ui = instance;
        if (ui != null && !ui.IsDestroyed) return ui;
        if (SessionContext.Current.FirstTime("character-ui.missing"))
        {
            Log.Warning($"CharacterUI.{what}: there is no CharacterUI in the scene; markers are not shown.");
        }
        return null;
    }
}
