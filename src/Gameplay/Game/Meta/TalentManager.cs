using System.Globalization;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Game;

/// <summary>
/// The talent screen on the home screen: one entry per talent record, built from a template, showing
/// the level ("Lv N"), the price of the next level (<see cref="TalentSO.costInitial"/> × level) and,
/// when the permanent coins cover it, the "Up" marker with its looping attention tween; a click on an
/// affordable entry buys one level. The player's talent entries are created here on first use.
/// The first talent screen wins; a second one removes its own object.
/// </summary>
public sealed class TalentManager : Component
{
    private static readonly RuntimeScoped<TalentManager?> live = new(() => null);

    /// <summary>
    /// The template of one entry: an image, a button and a tween animation on its root, and the
    /// children "LvText" (label), "Coin" with "Text" (price label), "Icon" (image) and "Up" (marker).
    /// Optional "Name" and "Description" labels show the talent's name and description, so a player can
    /// tell what it does.
    /// </summary>
    public SceneObject? talentPrefabs;

    /// <summary>The container of the entries.</summary>
    public Transform? content;

    /// <summary>The talents, in display order.</summary>
    public List<TalentSO?> talentList = new();

    private bool redirected;

    /// <summary>The live talent screen.</summary>
    public static TalentManager? instance
    {
        get
        {
            var value = live.Value;
            return value.Exists() ? value : null;
        }
    }

    /// <summary>Raised after a level was bought, with the talent.</summary>
    public event Action<TalentSO>? Upgraded;

    protected override void OnCreate()
    {
        if (instance != null && !ReferenceEquals(instance, this))
        {
            Runtime.Destroy(SceneObject);
            return;
        }

        live.Value = this;
        redirected = DATA.d == null;
    }

    protected override void OnStart()
    {
        if (redirected || DATA.d == null)
        {
            return;
        }

        InitDataTalent();
        Init();
    }

    /// <summary>Makes sure the player data has one entry per talent (level 1, the talent's value), then saves.</summary>
    public void InitDataTalent()
    {
        var holder = DATA.d;
        if (holder == null)
        {
            return;
        }

        foreach (var talent in talentList)
        {
            if (talent == null)
            {
                continue;
            }

            if (holder.FindMyTalent(talent.name) == null)
            {
                holder.playerData.myTalent.Add(new MyStats { id = talent.name, level = 1, value = talent.value });
            }
        }

        holder.SaveData();
    }

    /// <summary>The price of the next level of <paramref name="talent"/> for a player at <paramref name="level"/>.</summary>
    public static int Price(TalentSO talent, int level) => talent.costInitial * level;

    /// <summary>Rebuilds every entry from the template with its level, price and affordability.</summary>
    public void Init()
    {
        var holder = DATA.d;
        if (holder == null || content == null)
        {
            return;
        }

        for (var i = content.ChildCount - 1; i >= 0; i--)
        {
            Runtime.Destroy(content.GetChild(i).SceneObject);
        }

        if (talentPrefabs == null)
        {
            Logger.Print("TalentManager: there is no talent entry template; the talents are not shown.");
            return;
        }

        var coins = holder.playerData.currency.coin;
        foreach (var talent in talentList)
        {
            if (talent == null)
            {
                continue;
            }

            var entry = holder.FindMyTalent(talent.name);
            if (entry == null)
            {
                continue;
            }

            var clone = Runtime.Clone(talentPrefabs, content);
            clone.SetActive(true);
            clone.Transform.LocalScale = System.Numerics.Vector3.One;
            var price = Price(talent, entry.level);
            var lvText = Label(clone, "LvText");
            var priceText = Label(clone, "Coin/Text");
            var icon = clone.FindChild("Icon")?.GetComponent<Image>();
            if (lvText != null)
            {
                lvText.text = "Lv " + entry.level.ToString(CultureInfo.InvariantCulture);
                lvText.color = talent.color;
            }

            if (priceText != null)
            {
                priceText.text = price.ToString(CultureInfo.InvariantCulture);
                priceText.color = talent.color;
            }

            if (Label(clone, "Name") is { } nameText)
            {
                nameText.text = talent.nameTalent;
            }

            if (Label(clone, "Description") is { } descriptionText)
            {
                descriptionText.text = talent.description;
            }

            if (icon != null)
            {
                icon.sprite = talent.sprite;
                icon.color = talent.color;
            }

            if (clone.GetComponent<Image>() is { } image)
            {
                image.color = talent.color;
            }

            var up = clone.FindChild("Up");
            var attention = clone.GetComponent<TweenAnimation>();
            var button = clone.GetComponent<Button>();
            var affordable = coins >= price;
            up?.SetActive(affordable);
            if (affordable)
            {
                attention?.Play();
            }
            else
            {
                attention?.Pause();
            }

            if (button == null)
            {
                continue;
            }

            button.onClick.RemoveAllListeners();
            if (affordable)
            {
                var bought = talent;
                var cost = price;
                button.onClick.AddListener(() =>
                {
                    MetaSounds.PlaySound(MetaSounds.Click);
                    UpgradeTalent(bought, cost);
                });
            }
            else
            {
                button.onClick.AddListener(() => MetaSounds.PlaySound(MetaSounds.Click));
            }
        }
    }

    /// <summary>
    /// Buys one level of <paramref name="talent"/> for <paramref name="price"/>: refused when the coins are
    /// short; otherwise the coins are spent, the level rises, the record is saved, the home screen's
    /// coin label is updated and the entries are rebuilt.
    /// </summary>
    public void UpgradeTalent(TalentSO talent, int price)
    {
        ArgumentNullException.ThrowIfNull(talent);
        var holder = DATA.d;
        var entry = holder?.FindMyTalent(talent.name);
        if (holder == null || entry == null)
        {
            return;
        }

        if (holder.playerData.currency.coin < price)
        {
            return;
        }

        var selected = SelectedEntryIndex();
        holder.playerData.ModifyCoin(-price);
        entry.level += 1;
        holder.SaveData();
        HomeManager.instance?.ShowCoins();
        Init();
        if (selected >= 0)
        {
            // Keyboard and gamepad players keep their place: the rebuilt entry at the same row is selected.
            var rebuilt = LiveEntry(selected);
            if (rebuilt != null)
            {
                GameManager.SetSelectedUI(rebuilt);
            }
        }

        Upgraded?.Invoke(talent);
    }

    /// <summary>The row of the selected entry among the live entries, or -1 when no entry is selected.</summary>
    private int SelectedEntryIndex()
    {
        var selected = Runtime.Ui.SelectedObject;
        if (selected == null || content == null)
        {
            return -1;
        }

        var row = 0;
        for (var i = 0; i < content.ChildCount; i++)
        {
            var child = content.GetChild(i).SceneObject;
            if (!child.IsAlive)
            {
                continue;
            }

            if (ReferenceEquals(child, selected))
            {
                return row;
            }

            row++;
        }

        return -1;
    }

    private SceneObject? LiveEntry(int row)
    {
        if (content == null)
        {
            return null;
        }

        for (var i = 0; i < content.ChildCount; i++)
        {
            var child = content.GetChild(i).SceneObject;
            if (child.IsAlive && row-- == 0)
            {
                return child;
            }
        }

        return null;
    }

    private static Text? Label(SceneObject entry, string path) => entry.FindChild(path)?.GetComponent<Text>();
}
