using System.Globalization;
using Zelvo;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Objects;
using Zelvo.Engine.UI;
using Zelvo.UIKits;

namespace Miravel.Games;

/// <summary>
/// The strip of the other players beside the pictures: per player a card with the head picture
/// (or the name's first letter when there is none), the name, the differences found and the score,
/// and a "left" mark once the player has gone. Online races fill it with the matched players;
/// offline games may fill it with their opponents.
/// </summary>
/// <remarks>
/// Cards are copies of <see cref="RowTemplate"/> (kept hidden), laid out from left to right under
/// this object, <see cref="RowSpacing"/> apart, in the order the players were added. The template's
/// children are found by name: "Head" (an <see cref="XImage"/>), "Initial", "Name", "Level", "Found"
/// and "Score" (texts), "Left" (an object shown once the player left); each may be left out. The
/// found count, the score and a level are shown through the string tables' "strip_found",
/// "strip_score" and "strip_level" formats ("{0}" is the number), the name of a player who left
/// with "strip_left".
/// The strip hides itself while it holds no card. Main thread only.
/// </remarks>
public sealed class OpponentsStrip : Behaviour
{
    /// <summary>The hidden card every player's card is copied from.</summary>
    public GameObject? RowTemplate;

    /// <summary>The distance between the left edges of two cards, in canvas units.</summary>
    public float RowSpacing = 460f;

    private readonly List<Row> mRows = [];

    /// <summary>How many players the strip shows.</summary>
    public int Count => mRows.Count;

    /// <summary>
    /// Adds a card for the player <paramref name="id"/> (an id the caller chooses: a user id online,
    /// an index offline) with found 0 and score 0, and returns its index; a known id keeps its card
    /// and only takes the new name and head.
    /// </summary>
    /// <param name="id">The player's id, unique in the strip.</param>
    /// <param name="name">The name shown.</param>
    /// <param name="head">The head picture's VFS path; "" or null shows the name's first letter instead.</param>
    public int AddPlayer(string id, string name, string? head)
    {
        ArgumentNullException.ThrowIfNull(id);
        var index = mRows.FindIndex(r => r.Id == id);
        Row row;
        if (index >= 0)
        {
            row = mRows[index];
        }
        else
        {
            var template = RowTemplate ?? throw new InvalidOperationException("The opponents strip has no RowTemplate.");
            var card = ObjectTemplateCopy(template);
            card.Name = "Player_" + id;
            var rect = (RectTransform)card.Transform;
            rect.AnchoredPosition = ((RectTransform)template.Transform).AnchoredPosition + new System.Numerics.Vector2(RowSpacing * mRows.Count, 0);
            card.SetActive(true);
            row = new Row(id, card);
            mRows.Add(row);
            index = mRows.Count - 1;
            SetProgress(id, 0, 0);
        }

        row.Name = name ?? "";
        ShowName(row);
        ShowHead(row, head);
        GameObject.SetActive(true);
        return index;
    }

    /// <summary>Shows <paramref name="found"/> differences and <paramref name="score"/> points on the card of <paramref name="id"/>; an unknown id is skipped.</summary>
    public void SetProgress(string id, int found, long score)
    {
        if (Find(id) is not { } row)
        {
            return;
        }

        row.Found = found;
        row.Score = score;
        SetText(row, "Found", Format("strip_found", found));
        SetText(row, "Score", Format("strip_score", score));
    }

    /// <summary>Shows <paramref name="level"/> on the card of <paramref name="id"/> (a computer opponent's); an unknown id is skipped.</summary>
    public void SetLevel(string id, int level)
    {
        if (Find(id) is { } row)
        {
            SetText(row, "Level", Format("strip_level", level));
        }
    }

    /// <summary>Marks the card of <paramref name="id"/> as a player who left; an unknown id is skipped.</summary>
    public void SetLeft(string id)
    {
        if (Find(id) is not { } row || row.Left)
        {
            return;
        }

        row.Left = true;
        row.Card.Transform.Find("Left")?.GameObject.SetActive(true);
        ShowName(row);
    }

    /// <summary>Whether the player <paramref name="id"/> is marked as left.</summary>
    public bool HasLeft(string id) => Find(id)?.Left ?? false;

    /// <summary>The found count shown for <paramref name="id"/>; -1 for an unknown id.</summary>
    public int GetFound(string id) => Find(id)?.Found ?? -1;

    /// <summary>The score shown for <paramref name="id"/>; -1 for an unknown id.</summary>
    public long GetScore(string id) => Find(id)?.Score ?? -1;

    /// <summary>Removes every card and hides the strip.</summary>
    public void Clear()
    {
        foreach (var row in mRows)
        {
            Destroy(row.Card);
        }

        mRows.Clear();
        GameObject.SetActive(false);
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        RowTemplate?.SetActive(false);
        if (mRows.Count == 0)
        {
            GameObject.SetActive(false);
        }
    }

    private static string Format(string key, long value)
    {
        var format = XI18N.I.GetString(key);
        return format.Contains("{0}", StringComparison.Ordinal)
            ? string.Format(CultureInfo.InvariantCulture, format, value)
            : value.ToString(CultureInfo.InvariantCulture);
    }

    private static void SetText(Row row, string child, string content)
    {
        if (row.Card.Transform.Find(child)?.GameObject.GetComponent<Text>() is { } text)
        {
            text.Content = content;
        }
    }

    private static void ShowName(Row row)
    {
        var name = row.Left ? string.Format(CultureInfo.InvariantCulture, Format0("strip_left"), row.Name) : row.Name;
        SetText(row, "Name", name);
    }

    private static string Format0(string key)
    {
        var format = XI18N.I.GetString(key);
        return format.Contains("{0}", StringComparison.Ordinal) ? format : "{0}";
    }

    // A picture when there is one; else the name's first letter on the card's coloured square.
    private static void ShowHead(Row row, string? head)
    {
        var image = row.Card.Transform.Find("Head")?.GameObject.GetComponent<XImage>();
        var hasHead = !string.IsNullOrEmpty(head) && image is not null;
        if (hasHead)
        {
            try
            {
                image!.SetResPath(head!);
            }
            catch (Exception e) when (e is Zelvo.Exceptions.VFSException)
            {
                XLog.PrintW($"[Miravel.Games] No head picture at {head}: the card shows the name's first letter ({e.Message})");
                hasHead = false;
            }
        }

        image?.GameObject.SetActive(hasHead);
        var initial = row.Name.Length == 0 ? "?" : StringInfoFirst(row.Name).ToUpperInvariant();
        SetText(row, "Initial", hasHead ? "" : initial);
    }

    private static string StringInfoFirst(string text) => StringInfo.GetNextTextElement(text, 0);

    private GameObject ObjectTemplateCopy(GameObject template) => ObjectTemplate.Instantiate(template, Transform);

    private Row? Find(string id) => mRows.Find(r => r.Id == id);

    private sealed class Row(string id, GameObject card)
    {
        public string Id { get; } = id;

        public GameObject Card { get; } = card;

        public string Name { get; set; } = "";

        public int Found { get; set; }

        public long Score { get; set; }

        public bool Left { get; set; }
    }
}
