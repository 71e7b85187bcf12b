/*
 * Drives a demo scene by calling CharacterUI on a schedule. Start gives each room anchor a made-up
 * GeneratorModel and a marker; Update then runs three independent countdowns for work rings, chat
 * bubbles and payments. Cast supplies the anchors and figures and must be set before Start runs.
 */
using _Game.Scripts.Data;
using _Game.Scripts.Economy;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Core;

namespace _Game.Scripts.UI.World;

/// <summary>Keeps the showcase's floating markers going, through the same calls the game makes.</summary>
public sealed class ShowcaseDirector : Component
{
    private static readonly string[] RoomIcons = ["room_triage_bay", "room_x_ray_suite", "room_physiotherapy"];

    public ShowcaseCast Cast = null!;
    private float _timer;
    private float _earn;
    private float _bubble;
    private int _bubbleAt;
    private CharacterChatBubbleUIElement? _shownBubble;
    private readonly List<GeneratorModel> _models = new();

    protected override void Start()
    {
        for (var i = 0; i < Cast.RoomAnchors.Count; i++)
        {
            // Free to unlock and to level, so every marker shows; nothing is written to the store.
            var model = new GeneratorModel
            {
                key = "showcase_room_" + i,
                generatorIcon = RoomIcons[i % RoomIcons.Length],
                totalLevels = 50,
                generatorUnlockCost = new CurrencyManager.Currency(CurrencyType.Money, 0),
            };
            _models.Add(model);
            CharacterUI.InitGeneratorUi(model, Cast.RoomAnchors[i]);
        }
        // _earn is left at 0, so the first payment appears in the first Update that finds a bed.
        _timer = 0.2f;
        _bubble = 0.1f;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        _timer -= dt;
        if (_timer <= 0)
        {
            // Longer than both ring times below, so the 3 s and 2.4 s rings have run out before
            // the next round starts.
            _timer = 3.4f;
            foreach (var f in Cast.DeskStaff) CharacterUI.ShowCircleTimer(f.HeadAnchor, 3f);
            foreach (var f in Cast.RoomStaff) CharacterUI.ShowCircleTimer(f.HeadAnchor, 2.4f);
        }

        _bubble -= dt;
        // With an empty queue the countdown keeps falling below zero, so a bubble shows as soon as
        // someone joins.
        if (_bubble <= 0 && Cast.Queue.Count > 0)
        {
            _bubble = 2.5f;
            // Only one bubble is up at a time; the last one is taken down before its reference is
            // replaced.
            CharacterUI.RemoveItem(_shownBubble);
            var who = Cast.Queue[_bubbleAt % Cast.Queue.Count];
            // The queue takes turns, as patients do when the desk serves them.
            _shownBubble = CharacterUI.ShowCharacterChatBubble(who.HeadAnchor, RoomIcons[_bubbleAt % RoomIcons.Length]);
            // One counter picks both patient and icon, each wrapped by its own count: with four
            // patients and three icons a pairing repeats after 12 turns.
            _bubbleAt++;
        }

        _earn -= dt;
        if (_earn <= 0 && Cast.BedAnchors.Count > 0)
        {
            _earn = 0.9f;
            var anchor = Cast.BedAnchors[Scene.Random.Range(0, Cast.BedAnchors.Count)];
            var amount = Scene.Random.Range(12f, 4800f);
            CharacterUI.ShowCoinEarnUIElement(anchor, CurrencyFormat.GetShortNotationWithEmoji(CurrencyType.Money, amount, false, true));
        }
    }
}
