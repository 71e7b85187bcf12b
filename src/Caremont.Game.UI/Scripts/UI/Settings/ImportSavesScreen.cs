/*
 * Shows up to five save files in a fixed set of rows and swaps the progress for the picked one
 * after a yes-or-no question. The constructor builds the whole tree once, and Open refills it on
 * each visit from ListSaves, so the screen itself never touches the disk. From there control runs
 * Select, AskReplace, Confirm, and Confirm hands the path to Import. ListSaves and Import are set
 * from outside, and both may be null. The picked index ties these steps together: it counts into
 * the entries and the rows alike.
 */
using System.Globalization;
using System.Numerics;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Routing;
using _Game.Scripts.Services.Audio;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Settings;

/// <summary>A save file as the import list shows it.</summary>
public sealed record SaveEntry(string Path, string File, DateTime When, string Location, string Money);

/// <summary>
/// The settings' Import: the saves found in the saves folder, newest first, each with its file,
/// date, hospital and money; one is picked, and the game asks before it replaces the progress
/// (what is replaced goes into a restore point first).
/// </summary>
public sealed class ImportSavesScreen
{
    public const string ViewName = "ImportSaves";
    /// <summary>
    /// Caps both the rows built and the saves copied by Open. The layout depends on it: a sixth row
    /// would start at 112 + 5 * 72 = 472 and run into the status line.
    /// </summary>
    public const int MaxRows = 5;

    public readonly UIView view;
    public readonly UIButton loadButton, closeButton, replaceButton, keepButton;
    public readonly UIText emptyText, confirmText, statusText;
    public readonly UIElement confirmPanel;
    private readonly UIButton[] _rows = new UIButton[MaxRows];
    private readonly UIText[] _names = new UIText[MaxRows], _details = new UIText[MaxRows];
    private readonly List<SaveEntry> _entries = new();
    /// <summary>
    /// -1 means nothing is picked; any other value is a valid index into _entries, which Select
    /// enforces.
    /// </summary>
    private int _selected = -1;

    /// <summary>Lists the saves (newest first) and names the folder they are looked for in.</summary>
    public Func<(IReadOnlyList<SaveEntry> Saves, string Folder)>? ListSaves { get; set; }
    /// <summary>Replaces the progress with the save at a path; returns what to tell the player.</summary>
    public Func<string, string>? Import { get; set; }
    /// <summary>Raised with the message once an import was answered (the settings show it).</summary>
    public event Action<string>? Answered;

    public IReadOnlyList<SaveEntry> Entries => _entries;
    /// <summary>What the last import answered.</summary>
    public string? LastAnswer { get; private set; }
    public int Selected => _selected;
    /// <summary>
    /// The panel's active flag is the only record that the question is open, so hiding the panel
    /// also withdraws the question.
    /// </summary>
    public bool IsAsking => confirmPanel.ActiveSelf;
    public IReadOnlyList<UIButton> Rows => _rows;

    private ImportSavesScreen(UIElement parent)
    {
        (view, var card) = RewardChrome.Frame(parent, nameof(UIViewId.Common), ViewName, new Vector2(680, 600), "Import a save", titleSize: 36, titleWidth: 520);
        // Over the settings it is opened from.
        view.Layer = 9;
        closeButton = RewardChrome.CloseButton(card);
        for (var i = 0; i < MaxRows; i++)
        {
            var row = card.Add(new UIButton("Save" + i) { Color = UiKit.CardTint, CornerRadius = 16, PressedScale = 0.98f });
            row.Place(new Vector2(0.5f, 0), new Vector2(0, 112 + i * 72), new Vector2(620, 64), new Vector2(0.5f, 0));
            var name = UiKit.Label(row, "Name", "", 20, UiKit.Ink, bold: true, align: TextAlign.Left);
            name.Place(new Vector2(0, 0), new Vector2(18, 6), new Vector2(584, 28), Vector2.Zero);
            // Long file names shrink from 20 down to 13 to stay within the row.
            name.AutoSize = true;
            name.MinFontSize = 13;
            name.MaxFontSize = 20;
            var detail = UiKit.Label(row, "Detail", "", 17, UiKit.InkSoft, align: TextAlign.Left);
            detail.Place(new Vector2(0, 0), new Vector2(18, 34), new Vector2(584, 24), Vector2.Zero);
            detail.AutoSize = true;
            detail.MinFontSize = 12;
            detail.MaxFontSize = 17;
            // The lambda needs its own copy: a for loop has one shared variable, so capturing i
            // would make every row call Select(5), which picks nothing.
            var index = i;
            row.OnClick.AddListener(() => Select(index));
            _rows[i] = row;
            _names[i] = name;
            _details[i] = detail;
        }
        emptyText = UiKit.Label(card, "Empty", "", 20, UiKit.InkSoft);
        emptyText.Wrap = true;
        emptyText.Place(new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(580, 120), new Vector2(0.5f, 0));
        statusText = UiKit.Label(card, "Status", "", 17, UiKit.Coral, bold: true);
        statusText.Wrap = true;
        statusText.Place(new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(600, 40), new Vector2(0.5f, 1));
        loadButton = UiKit.Button(card, "Load", "Load this save", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(300, 64), UiKit.Teal);
        ButtonClickSound.Attach(loadButton);

        // The question, over the list, which it shades.
        confirmPanel = card.Add(new UIElement("Confirm"));
        confirmPanel.Stretch();
        var shade = UiKit.Panel(confirmPanel, "Shade", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(680, 600), UiKit.Ink.WithAlpha(0.45f), 24);
        // The shade catches clicks, so the pick cannot be changed by clicking a row while the
        // question names it.
        shade.RaycastTarget = true;
        var question = UiKit.Card(confirmPanel, "Question", new Vector2(600, 300));
        confirmPanel.SetActive(false);
        var panel = question;
        var ask = UiKit.Label(panel, "Title", "Replace your progress?", 28, UiKit.Ink, bold: true);
        ask.Place(new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(560, 40), new Vector2(0.5f, 0));
        confirmText = UiKit.Label(panel, "Text", "", 19, UiKit.InkSoft);
        confirmText.Wrap = true;
        confirmText.AutoSize = true;
        confirmText.MinFontSize = 13;
        confirmText.MaxFontSize = 19;
        confirmText.Place(new Vector2(0.5f, 0), new Vector2(0, 72), new Vector2(540, 120), new Vector2(0.5f, 0));
        keepButton = UiKit.Button(panel, "Keep", "Keep mine", new Vector2(0.5f, 1), new Vector2(-130, -48), new Vector2(230, 60), UiKit.TealLight);
        replaceButton = UiKit.Button(panel, "Replace", "Replace", new Vector2(0.5f, 1), new Vector2(130, -48), new Vector2(230, 60), UiKit.Coral);
        ButtonClickSound.Attach(keepButton);
        ButtonClickSound.Attach(replaceButton);
        confirmPanel.SetActive(false);

        closeButton.OnClick.AddListener(() => view.Hide());
        loadButton.OnClick.AddListener(AskReplace);
        // Only the question closes; the list stays open with the same save picked.
        keepButton.OnClick.AddListener(() => confirmPanel.SetActive(false));
        replaceButton.OnClick.AddListener(Confirm);
        view.Blocking = ViewBlocking.UntilHidden;
        view.Hide(true);
    }

    public static ImportSavesScreen Build(UIElement parent) => new(parent);

    /// <summary>Lists the saves found now and shows the list with the newest picked.</summary>
    public void Open()
    {
        _entries.Clear();
        var folder = "";
        // The pattern matches only a non-null result. Without a ListSaves handler the list stays
        // empty and the folder name blank.
        if (ListSaves?.Invoke() is var (saves, f))
        {
            folder = f;
            // Nothing is sorted here. The handler must deliver newest first, or the cut at five
            // drops the wrong saves and the first row is not the newest.
            for (var i = 0; i < saves.Count && i < MaxRows; i++) _entries.Add(saves[i]);
        }
        for (var i = 0; i < MaxRows; i++)
        {
            var has = i < _entries.Count;
            _rows[i].SetActive(has);
            if (!has) continue;
            var e = _entries[i];
            _names[i].Text = e.File;
            // ToLocalTime leaves a local time alone and takes one of unspecified kind as UTC. At
            // UTC+1, 15:42 UTC reads 16:42; month names stay English through the invariant
            // culture.
            _details[i].Text = string.Format(CultureInfo.InvariantCulture, "{0:d MMM yyyy, HH:mm}  ·  {1}  ·  {2}", e.When.ToLocalTime(), e.Location, e.Money);
        }
        emptyText.Text = _entries.Count == 0
            ? string.Format(CultureInfo.InvariantCulture, "No saves found. Put a .caremont-save file in {0} and open this list again.", folder)
            : "";
        statusText.Text = "";
        // Clears a question left over from an earlier visit, which would otherwise cover the fresh
        // list.
        confirmPanel.SetActive(false);
        // Must follow the refill, because Select checks the index against the current entry count.
        Select(_entries.Count > 0 ? 0 : -1);
        view.Show();
    }

    public void Select(int index)
    {
        // An index outside the entries clears the pick instead of throwing: with three saves,
        // Select(3) gives -1.
        _selected = index >= 0 && index < _entries.Count ? index : -1;
        for (var i = 0; i < MaxRows; i++) _rows[i].Color = i == _selected ? UiKit.Mint : UiKit.CardTint;
        loadButton.Interactable = _selected >= 0;
        loadButton.Color = _selected >= 0 ? UiKit.Teal : UiKit.InkSoft.WithAlpha(0.5f);
    }

    /// <summary>Asks before the picked save replaces the progress.</summary>
    public void AskReplace()
    {
        if (_selected < 0) return;
        var e = _entries[_selected];
        confirmText.Text = string.Format(CultureInfo.InvariantCulture,
            "Your progress now will be replaced by {0}: {1} with {2}. What you have now goes into a restore point first.", e.File, e.Location, e.Money);
        confirmPanel.SetActive(true);
    }

    /// <summary>The answer "Replace": imports the picked save and closes the list when it worked.</summary>
    public void Confirm()
    {
        // Confirm is public, so it checks for itself that the question was asked and a save is
        // picked.
        if (!IsAsking || _selected < 0) return;
        // Closed before the import runs, so a repeated call stops at the check above and cannot
        // import twice.
        confirmPanel.SetActive(false);
        // The fallback text covers a missing handler and also one that returns null.
        var said = Import?.Invoke(_entries[_selected].Path) ?? "Loading a save file is not available here.";
        LastAnswer = said;
        Answered?.Invoke(said);
        // Success is read from the wording alone: the answer must begin with exactly "Loaded ",
        // case included. Rewording the handler's message would leave the list open and show the
        // success as a status line. The fallback, "Loading a save...", does not match.
        if (said.StartsWith("Loaded ", StringComparison.Ordinal)) view.Hide();
        else statusText.Text = said;
    }

    private static string Money(double amount) =>
        Economy.CurrencyFormat.GetShortNotationWithEmoji(Data.Core.CurrencyType.Money, amount, false, true);

    /// <summary>The list with three saves found, the newest picked; <paramref name="asking"/> shows the question too.</summary>
    public static void Gallery(GalleryContext c, bool asking)
    {
        var screen = Build(c.Canvas);
        c.Views.Register(screen.view);
        var now = new DateTime(2026, 12, 24, 15, 42, 0, DateTimeKind.Utc);
        var saves = new List<SaveEntry>
        {
            new("a", "caremont-20261224-154200.caremont-save", now, "Harbor Point Medical Center", Money(1_284_500)),
            new("b", "caremont-20261223-091512.caremont-save", now.AddHours(-30.5), "Riverside General", Money(48_210)),
            new("c", "from-laptop.caremont-save", now.AddDays(-6), "Sakura Hills Clinic (round 2)", Money(912_000)),
        };
        // Set before Open, which reads it at once; the samples are already in newest-first order.
        screen.ListSaves = () => (saves, "~/.local/share/Caremont/saves");
        screen.Open();
        screen.view.Show(instant: true);
        // Works because Open has picked the first row; with no pick AskReplace returns without
        // asking.
        if (asking) screen.AskReplace();
    }
}
