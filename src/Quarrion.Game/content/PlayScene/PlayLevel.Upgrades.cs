/*
 * Builds the upgrade station's behaviour, its panel and the pool of pickaxe hit effects.
 * BuildUpgrades ties the ship's station zone to an UpgradeStation, which both the zone and the
 * on-screen button use to open the panel. Inside the panel, BuildTrack makes one row with its own
 * GearUpManager for each of speed, pickaxe and capacity, and a GearUpsManager over all three
 * handles the tier. UpgradeObjects carries the references between the steps: its Station must be
 * set before the panel is built, and the panel's builder fills in the rest.
 */
using System.Numerics;
using Quarrion.Content.Models;
using Quarrion.Platform;
using Quarrion.Platform.Audio;
using Quarrion.Platform.UI;
using Velmora.Saving;

namespace Quarrion.Content.PlayScene;

// The upgrade station on the ship: its panel with the three tracks and the tier, the button that opens it from
// anywhere, and the pickaxe's hit effects.
public static partial class PlayLevel
{
    private static readonly Color _panelColor = new(0.09f, 0.08f, 0.2f, 0.97f);
    private static readonly Color _rowColor = new(1f, 1f, 1f, 0.07f);
    private static readonly Color _buyColor = new(0.2f, 0.72f, 0.32f);
    private static readonly Color _gaugeColor = new(0.35f, 0.95f, 0.5f);
    private static readonly Color _goldColor = new(1f, 0.82f, 0.25f);

    private static void BuildUpgrades(World w, PlayLevelOptions options, PlayLevelObjects refs)
    {
        // Without a Systems object, or without IdleParameters on it, the multipliers are skipped
        // silently and the rest is still built.
        var parameters = w.Find("Systems")?.GetComponent<IdleParameters>();
        if (parameters is not null)
        {
            parameters._pickaxeMultiplier = new PickaxeMultiplier { _pickaxeMultipliers = UpgradeTables.PickaxeMultipliers() };
        }

        // The station stands on the ship: walking onto its pad takes the astronaut to its spot (the ship's own
        // zone) and opens the panel.
        var zone = refs.Ship.StationZone;
        zone.AddComponent<GearUpTriggerZone>();
        var opener = zone.AddComponent<UpgradeStation>(s => s._idleMovement = refs.IdleMovement);
        // Station has to be filled before BuildGearUpPanel runs, because that method binds button
        // handlers to it at once and gives it the panel.
        var upgrades = new UpgradeObjects { Station = opener };
        refs.Upgrades = upgrades;
        BuildGearUpPanel(w, upgrades);
        // Hooked up only after the panel is built, so the station already holds its panel when the
        // zone first reports an entry.
        zone.GetComponent<GearUpTriggerZone>()!._enterEvents.Add(opener.OpenAtStation);

        // Quick hits overlap a few effects; making them while the level loads keeps their making out of play.
        BuildHitEffects(w).Prepare(6);
    }

    /// <summary>
    /// Needs u.Station set and fills every other field of u. The order inside matters too: the rows
    /// must exist before the purchase handlers and the GearUpsManager that refer to them.
    /// </summary>
    internal static void BuildGearUpPanel(World w, UpgradeObjects u)
    {
        var canvas = UIFactory.CreateCanvas(w, "GearUpCanvas", sortOrder: 5);
        var root = canvas.Transform;

        // The upgrade button opens the station's panel from anywhere, without the walk to the station.
        var openButton = UIFactory.CreateButton(root, "IdleUpgradeButton", "", new Vector2(1, 1), new Vector2(-40, -175), new Vector2(170, 170), new Color(0.45f, 0.3f, 0.85f), u.Station.Toggle);
        // With the pivot in the top right corner, the offset (-40, -175) places that corner and
        // not the centre: 40 from the right edge and 175 below the top.
        openButton.RectTransform().Pivot = new Vector2(1, 1);
        AddIcon(openButton.Transform, IconKind.Gear, new Vector2(0, 18), 96, Color.White);
        UIFactory.CreateText(openButton.Transform, "Label", "UPGRADE", 30, Color.White, new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(170, 40)).RaycastTarget = false;
        u.OpenButton = openButton;

        // Anchor and pivot are both at the bottom centre, so the panel stands 30 above the
        // canvas's lower edge and grows upwards if its height changes.
        var panel = UIFactory.CreateImage(root, "GearUpPanel", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(1010, 950), _panelColor, ImageShape.RoundedRectangle);
        panel.RectTransform.Pivot = new Vector2(0.5f, 0);
        panel.CornerRadius = 36;
        var p = panel.Transform;
        u.Panel = panel.GameObject;
        u.Station._panel = panel.GameObject;

        var title = UIFactory.CreateText(p, "Title", "UPGRADES", 64, Color.White, new Vector2(0, 1), new Vector2(50, -75), new Vector2(520, 90), TextAnchor.MiddleLeft);
        title.RectTransform.Pivot = new Vector2(0, 0.5f);
        title.Shadow = true;
        var tierText = UIFactory.CreateText(p, "TierText", "Tier 1", 56, _goldColor, new Vector2(1, 1), new Vector2(-150, -75), new Vector2(300, 90), TextAnchor.MiddleRight);
        tierText.RectTransform.Pivot = new Vector2(1, 0.5f);
        tierText.Shadow = true;
        var close = UIFactory.CreateButton(p, "ExitButton", "", new Vector2(1, 1), new Vector2(-30, -30), new Vector2(100, 100), new Color(0.8f, 0.25f, 0.3f), u.Station.Close);
        close.RectTransform().Pivot = new Vector2(1, 1);
        AddIcon(close.Transform, IconKind.Cross, Vector2.Zero, 60, Color.White);
        u.CloseButton = close;

        // Covers 30 to 180 above the panel's bottom. The last track row ends at 165 + 410 + 185 =
        // 760 below the top, which is 190 above the bottom of the 950 high panel, so 10 remain
        // between them. Another row, or a taller one, would run into this strip.
        var tierUp = UIFactory.CreateImage(p, "TierUpPanel", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(940, 150), new Color(1f, 0.82f, 0.25f, 0.16f), ImageShape.RoundedRectangle);
        tierUp.RectTransform.Pivot = new Vector2(0.5f, 0);
        UIFactory.CreateText(tierUp.Transform, "Text", "ALL TRACKS FULL!", 44, _goldColor, new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(480, 120), TextAnchor.MiddleLeft).RectTransform.Pivot = new Vector2(0, 0.5f);
        var rise = UIFactory.CreateButton(tierUp.Transform, "TierUpButton", "NEXT TIER", new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(380, 120), new Color(0.95f, 0.6f, 0.1f), fontSize: 50);
        rise.RectTransform().Pivot = new Vector2(1, 0.5f);
        tierUp.GameObject.SetActive(false);
        u.TierUpPanel = tierUp.GameObject;
        u.TierUpButton = rise;

        (string Name, string Label, IconKind Icon, int[] Costs)[] tracks =
        [
            (GearUpManager.c_speedName, "SPEED", IconKind.Rocket, UpgradeTables.SpeedCosts()),
            (GearUpManager.c_pickaxeName, "PICKAXE", IconKind.Pickaxe, UpgradeTables.PickaxeCosts()),
            (GearUpManager.c_capacityName, "CAPACITY", IconKind.Crate, UpgradeTables.CapacityCosts()),
        ];
        // Filled in the order of the tracks table. The assignments to Speed, Pickaxe and Capacity
        // below go by index, so reordering the table without them would swap the tracks.
        var managers = new GearUpManager[tracks.Length];
        for (var i = 0; i < tracks.Length; i++)
        {
            // Rows hang from their top edge at -165, -370 and -575; each is 185 high, which leaves
            // 20 between them. Only the pickaxe row gets the tutorial hand.
            managers[i] = BuildTrack(w, p, new Vector2(0, -165 - (i * 205)), tracks[i].Name, tracks[i].Label, tracks[i].Icon, tracks[i].Costs, u, withPointer: tracks[i].Name == GearUpManager.c_pickaxeName);
        }
        u.Speed = managers[0];
        u.Pickaxe = managers[1];
        u.Capacity = managers[2];
        foreach (var m in managers)
        {
            // After one purchase the other tracks' buttons follow the new balance too.
            var track = m;
            track._button!.AddListener(() =>
            {
                // A press need not end in a purchase, so the level is kept from before it.
                // Comparing afterwards lets the station react to a pickaxe that really rose, and
                // not to a refused press.
                var before = track.GetLevelIndex;
                track.WhenPressed();
                foreach (var other in managers)
                {
                    // The pressed track is left out, and so is a row whose buy button is hidden.
                    // The others are checked again because all tracks spend from the same balance.
                    if (other != track && other._button is { GameObject.ActiveSelf: true })
                    {
                        other.CheckButtonActivation();
                    }
                }
                if (track == u.Pickaxe && track.GetLevelIndex > before)
                {
                    u.Station.PickaxeEvolved();
                }
            });
        }

        panel.GameObject.AddComponent<SaveableEntity>(e =>
        {
            e.uniqueIdentifier = "GearUpsManager";
            e._isItProtected = true;
        });
        // Added after the rows, since it needs their three managers as well as the tier panel and
        // text.
        u.Tiers = panel.GameObject.AddComponent<GearUpsManager>(g =>
        {
            g._TierUpPanel = tierUp.GameObject;
            g._tierText = tierText;
            g._pickaxeGearUpManager = u.Pickaxe;
            g._speedGearUpManager = u.Speed;
            g._capacityGearUpManager = u.Capacity;
        });
        // The instance is looked up at each press and not captured now; if there is none, the
        // press does nothing.
        rise.AddListener(() => GearUpsManager.Instance?.UpdateTier());
        panel.GameObject.AddComponent<PanelFocus>(f => f.Close = u.Station.Close);
        // Hidden last, when its rows, components and listeners are all in place. The button that
        // opens it hangs from the canvas and not from the panel, so it stays visible.
        panel.GameObject.SetActive(false);
    }

    /// <summary>
    /// Builds one row and returns its manager. The name serves both as the row's object name and as
    /// its save identifier, so it must differ between tracks, and changing it would cut the row off
    /// from progress saved under the old one. The costs array is handed on as it is.
    /// </summary>
    private static GearUpManager BuildTrack(World w, Transform panel, Vector2 at, string name, string label, IconKind icon, int[] costs, UpgradeObjects u, bool withPointer)
    {
        var row = UIFactory.CreateImage(panel, name, new Vector2(0.5f, 1), at, new Vector2(940, 185), _rowColor, ImageShape.RoundedRectangle);
        row.RectTransform.Pivot = new Vector2(0.5f, 1);
        row.RaycastTarget = false;
        var r = row.Transform;

        var badge = UIFactory.CreateImage(r, "Icon", new Vector2(0, 0.5f), new Vector2(25, 0), new Vector2(135, 135), new Color(0.3f, 0.25f, 0.6f), ImageShape.Circle);
        badge.RectTransform.Pivot = new Vector2(0, 0.5f);
        badge.RaycastTarget = false;
        AddIcon(badge.Transform, icon, Vector2.Zero, 96, Color.White);

        var nameText = UIFactory.CreateText(r, "Name", label, 46, Color.White, new Vector2(0, 1), new Vector2(180, -45), new Vector2(300, 60), TextAnchor.MiddleLeft);
        nameText.RectTransform.Pivot = new Vector2(0, 0.5f);
        var rankText = UIFactory.CreateText(r, "RankText", "TIER 1", 36, _goldColor, new Vector2(0, 1), new Vector2(440, -45), new Vector2(180, 60), TextAnchor.MiddleRight);
        rankText.RectTransform.Pivot = new Vector2(0, 0.5f);

        // Six segments: each slot holds its fill (first child) and its filled marker (second child).
        var fills = new Image[GearUpsManager.c_progressCountInsideTier];
        for (var i = 0; i < fills.Length; i++)
        {
            // Slots are 74 apart and 66 wide, leaving 8 between them. With six, the last ends at
            // 180 + 370 + 66 = 616, while the buy button begins at 940 - 25 - 270 = 645. A seventh
            // would reach 690 and lie under the button.
            var slot = UIFactory.CreateImage(r, "Segment " + i, new Vector2(0, 0), new Vector2(180 + (i * 74), 40), new Vector2(66, 46), new Color(0f, 0f, 0f, 0.45f), ImageShape.RoundedRectangle);
            slot.RectTransform.Pivot = Vector2.Zero;
            slot.CornerRadius = 10;
            slot.RaycastTarget = false;
            var fill = UIFactory.CreatePanel(slot.Transform, "Fill", _gaugeColor, inset: 4);
            fill.CornerRadius = 8;
            // Filled from the side by FillAmount, so a segment can be shown partly full; at 0
            // nothing of it is drawn and the dark slot shows.
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillAmount = 0;
            fill.RaycastTarget = false;
            // Has the same inset as the fill and comes after it, so once switched on it covers the
            // green with gold. The order of creation also fixes its place as second child.
            var marker = UIFactory.CreatePanel(slot.Transform, "Filled", _goldColor, inset: 4);
            marker.CornerRadius = 8;
            marker.RaycastTarget = false;
            marker.GameObject.SetActive(false);
            fills[i] = fill;
        }

        var buy = UIFactory.CreateButton(r, "BuyButton", "", new Vector2(1, 0.5f), new Vector2(-25, 0), new Vector2(270, 135), _buyColor);
        buy.RectTransform().Pivot = new Vector2(1, 0.5f);
        AddIcon(buy.Transform, IconKind.Coin, new Vector2(-85, 0), 70, _goldColor);
        var price = UIFactory.CreateText(buy.Transform, "CoinCostText", "0", 60, Color.White, new Vector2(0.5f, 0.5f), new Vector2(35, 0), new Vector2(180, 110), TextAnchor.MiddleCenter);
        price.Shadow = true;
        price.RaycastTarget = false;

        // Lies exactly over the buy button, with the same anchor, offset and size, so that one can
        // take the other's place when the track is full.
        var max = UIFactory.CreateImage(r, "MaxImage", new Vector2(1, 0.5f), new Vector2(-25, 0), new Vector2(270, 135), new Color(0.95f, 0.65f, 0.1f), ImageShape.RoundedRectangle);
        max.RectTransform.Pivot = new Vector2(1, 0.5f);
        max.RaycastTarget = false;
        UIFactory.CreateText(max.Transform, "Text", "FULL", 56, Color.White).Shadow = true;
        max.GameObject.SetActive(false);

        // Stays null for rows without the hand, and the manager below receives that null as it is.
        Image? pointer = null;
        if (withPointer)
        {
            // A hand whose fingertip rests on the top of this row's price, clear of the row above: floating in the
            // gap between two prices it read as neither's.
            pointer = UIFactory.CreateImage(r, "TutoHandsPoint", new Vector2(1, 0.5f), new Vector2(-160, 75), new Vector2(110, 110), Color.White);
            pointer.Icon = IconKind.Hand;
            pointer.RaycastTarget = false;
            pointer.GameObject.AddComponent<TutorialPointer>();
            pointer.GameObject.SetActive(false);
        }

        row.GameObject.AddComponent<SaveableEntity>(e =>
        {
            e.uniqueIdentifier = name;
            e._isItProtected = true;
        });
        // Only the fills are handed over. A segment's marker is not passed, but can be reached as
        // the fill's sibling under the same slot.
        return row.GameObject.AddComponent<GearUpManager>(g =>
        {
            g._maxLevel = UpgradeTables.c_maxLevel;
            g._maxImage = max.GameObject;
            g._fillImages = fills;
            g._button = buy;
            g._coinCostButtonText = price;
            g._costs = new EconomyCosts { _costs = costs };
            g._tutoHandsPointImage = pointer;
            g._rankText = rankText;
        });
    }

    /// <summary>
    /// Adds a square, centred symbol that ignores the pointer, so a press on it still reaches the
    /// button underneath.
    /// </summary>
    private static void AddIcon(Transform parent, IconKind kind, Vector2 at, float size, Color color)
    {
        var icon = UIFactory.CreateImage(parent, "Icon", new Vector2(0.5f), at, new Vector2(size), color);
        icon.Icon = kind;
        icon.RaycastTarget = false;
    }

    /// <summary>
    /// Shortens the pivot settings above. It expects the button's object to have a RectTransform;
    /// on one without, the caller would get null in spite of the return type.
    /// </summary>
    private static RectTransform RectTransform(this Button b) => b.GetComponent<RectTransform>()!;

    /// <summary>
    /// Builds one inactive effect of shards, sparks, dust and sound as a template, and returns the
    /// pool that is given it to copy.
    /// </summary>
    internal static HitParticulePool BuildHitEffects(World w)
    {
        var template = w.CreateTemplate("HitEffect");
        var shards = new MeshBuilder();
        for (var i = 0; i < 7; i++)
        {
            // Spreads seven shards evenly round a circle of radius 0.26, about 51.4 degrees apart.
            // The height cycles through 0, 0.04 and 0.08, and the turns grow with i so that no two
            // boxes lie alike: shard 4 sits at about 206 degrees, at height 0.04, turned by 148
            // and 212.
            var a = i * MathF.PI * 2 / 7;
            shards.Box(new Vector3(MathF.Cos(a) * 0.26f, MathF.Sin(a) * 0.26f, 0.04f * (i % 3)), new Vector3(0.055f), MathX.Euler(i * 37, i * 53, 0));
        }
        AstronautModel.Part(w, "Shards", template.Transform, shards.Build("Hit shards"), new Material("Hit Shards", Color.White));
        var sparks = w.CreateObject("Sparks", template.Transform).AddComponent<ParticleSystem>(s =>
        {
            // With no steady emission, the single burst at time 0 is the whole effect: 20 sparks,
            // once, gone after 0.3 seconds. The dust below works alike with 10 larger, slower
            // particles.
            s.EmissionRate = 0;
            s.Bursts = [new ParticleBurst(0, 20)];
            s.Looping = false;
            s.Duration = 0.3f;
            s.StartSpeed = 3f;
            s.StartSize = 0.16f;
            s.StartLifetime = 0.3f;
            s.ShapeRadius = 0.05f;
            s.MaxParticles = 40;
            s.Additive = true;
        });
        var dust = w.CreateObject("Dust", template.Transform).AddComponent<ParticleSystem>(s =>
        {
            s.EmissionRate = 0;
            s.Bursts = [new ParticleBurst(0, 10)];
            s.Looping = false;
            s.Duration = 0.3f;
            s.StartSpeed = 1.2f;
            s.StartSize = 0.34f;
            s.StartLifetime = 0.3f;
            s.ShapeRadius = 0.15f;
            s.MaxParticles = 20;
        });
        var sound = template.AddComponent<AudioSource>(a =>
        {
            a.Clip = _hitSound.Value;
            // Off, so that switching a copy on does not sound by itself; the HitEffect below is
            // given the source to play.
            a.PlayOnEnable = false;
            a.Volume = 0.5f;
        });
        template.AddComponent<HitEffect>(e =>
        {
            e._audioSource = sound;
            e._colorChanges = [sparks, dust];
        });
        // Inactive, so a new copy takes its colour before it first shows.
        template.SetActive(false);
        return w.CreateObject("HitParticulePool").AddComponent<HitParticulePool>(p => p._object = template);
    }

    /// <summary>
    /// Generated on first use and then shared by every template built later. The fixed seed makes
    /// the noise the same in each run.
    /// </summary>
    private static readonly Lazy<AudioClip> _hitSound = new(() => AudioClip.Noise("Pickaxe Hit", 0.12f, volume: 0.5f, seed: 31));
}

/// <summary>References into a level's upgrade station.</summary>
public sealed class UpgradeObjects
{
    /// <summary>
    /// Set by whoever creates this object, before the panel is built.
    /// </summary>
    public UpgradeStation Station = null!;
    /// <summary>
    /// This and the fields below are null until BuildGearUpPanel has run, although their types say
    /// otherwise, so they must not be read earlier.
    /// </summary>
    public GameObject Panel = null!;
    public GearUpsManager Tiers = null!;
    public GearUpManager Speed = null!;
    public GearUpManager Pickaxe = null!;
    public GearUpManager Capacity = null!;
    public GameObject TierUpPanel = null!;
    public Button TierUpButton = null!;
    public Button OpenButton = null!;
    public Button CloseButton = null!;
}
