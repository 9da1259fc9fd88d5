/*
 * Builds the body, clothes and gear of each unit kind through calls on a Dresser, with many
 * lengths multiplied by its S. Dress switches on the kind and sends kinds without a case to
 * DressUndead. Gear with recoloured versions goes through Skinnable, which adds the plain
 * attachments and then copies for every entry of SkinSets. Dress writes plain names into levels,
 * by slot and in upgrade order; the skin copies are not listed there. A slot filled only with Put
 * gets no entry.
 */
using System.Numerics;
using Ironvale.Engine;
using static Dresser;
using P = Palettes;

public static partial class UnitArt
{
    /// <summary>
    /// Indexed by upgrade level for the helmets of the plain VOZIRERE, so it needs an entry for
    /// each of those four names. Index 2 also colours the sword that all VOZIRERE kinds get.
    /// </summary>
    static readonly Color[] MetalLevels = [P.Iron, P.SteelDark, P.Steel, P.GoldPale];
    static readonly Color Stone = Color.Hex("#9c9a92"), Flint = Color.Hex("#6b6f75"), Crystal = Color.Hex("#a9e4f2"), Canvas = Color.Hex("#d8c9a3");

    /// <summary>A skin set of the catalogue: the same gear as the plain look, recoloured.</summary>
    sealed record SkinSet(string Name, Color Metal, Color Shine, Color Cloth)
    {
        /// <summary>Metal of a level: duller at the first, brighter toward the last.</summary>
        public Color MetalAt(int level, int count) => count < 2 ? Metal : Color.Lerp(Metal, Shine, 0.7f * level / (count - 1));
        /// <summary>Cloth stays light, as the side's tint is laid over it on tinted slots.</summary>
        public Color ClothAt(int level, int count) => Color.Lerp(Color.White, Cloth, 0.45f + (count < 2 ? 0f : 0.25f * level / (count - 1)));
    }

    /// <summary>
    /// Each Name becomes part of attachment names such as "helm_ember_2", so renaming a set renames
    /// its gear. Adding a set adds copies to every slot dressed through Skinnable.
    /// </summary>
    static readonly SkinSet[] SkinSets =
    [
        new("bastion", Color.Hex("#8f9aa6"), Color.Hex("#dfe5ea"), Color.Hex("#6f7f91")),
        new("ember", Color.Hex("#d9582b"), Color.Hex("#ffc25a"), Color.Hex("#c4472b")),
        new("frost", Color.Hex("#8fd3ee"), Color.Hex("#f0fbff"), Color.Hex("#6fb6e0")),
        new("grave", Color.Hex("#6f7a62"), Color.Hex("#c9d3a3"), Color.Hex("#56604c")),
        new("royal", Color.Hex("#e5b43c"), Color.Hex("#fff0b0"), Color.Hex("#7b4bb0")),
    ];

    /// <summary>
    /// The plain look's gear of a slot by level, then every skin set's recoloured copy: item + "_" + set + "_" + level,
    /// or item + "_" + set where the sets have one look there (<paramref name="setLevels"/>, all the plain levels by
    /// default). Answers the plain names.
    /// </summary>
    static string[] Skinnable(Dresser d, string slot, string item, string[] plain, Color[] colours, bool cloth,
        Func<int, string, Color, Attachment> make, Role role = Role.Fixed, int setLevels = 0)
    {
        // The colour is looked up by level, so colours needs at least as many entries as plain.
        // The role goes to these plain looks only; the skin copies below are added without one.
        var names = d.Levels(slot, plain, (i, n) => make(i, n, colours[i]), role);
        // Zero means one copy per plain level. The plain archer's hood passes 1, so only its first
        // shape is recoloured, although it has four plain looks.
        int count = setLevels > 0 ? setLevels : plain.Length;
        foreach (var set in SkinSets)
            for (int i = 0; i < count; i++)
            {
                // With four levels the ember pickaxes are "pickaxe_ember_0" to "pickaxe_ember_3".
                // With a count of 1 there is no number, as in "cap_ember". The invariant culture
                // keeps the digits the same on every machine, which a lookup by name depends on.
                string name = count == 1 ? item + "_" + set.Name : item + "_" + set.Name + "_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                // The copy has the shape of plain level i, as make gets the same index. With a
                // count of 4, MetalAt moves 0, 0.23, 0.47 and 0.7 of the way from Metal to Shine,
                // and ClothAt 0.45, 0.53, 0.62 and 0.7 of the way from white to Cloth. With a
                // count of 1 they give plain Metal and 0.45, which also avoids dividing by zero.
                d.Add(slot, make(i, name, cloth ? set.ClothAt(i, count) : set.MetalAt(i, count)));
            }
        return names;
    }

    /// <summary>Dresses the figure of one kind; skinnable slots get one attachment per upgrade level.</summary>
    static void Dress(Unit.Type kind, Dresser d, Dictionary<string, string[]> levels)
    {
        float s = d.S;
        switch (kind)
        {
            case Unit.Type.MINER:
                d.Body(new Limbs { Skin = P.SkinMid, Sleeve = null, Fore = null, Shin = P.LeatherLight });
                d.Torso(TorsoCut.Vest, ClothNear, Role.Cloth);
                d.Belt(P.Leather, Role.Fixed);
                d.Head(P.SkinMid, P.Eye, 0.28f);
                var cap = new Helm { Front = 20, Back = 175, Size = 1.06f, Brim = 0.45f };
                // The cap has a single plain look, so the returned name is dropped and levels gets
                // no helm entry for the miner. The skin copies are still added.
                Skinnable(d, UnitRig.SlotHelm, "cap", ["cap_miner"], [P.LeatherLight], true, (i, n, c) => d.HelmAttachment(n, c, cap));
                levels[UnitRig.SlotWeapon] = Skinnable(d, UnitRig.SlotWeapon, "pickaxe", ["pickaxe_wood", "pickaxe_stone", "pickaxe_iron", "pickaxe_gold"],
                    [P.WoodLight, Stone, P.Iron, P.Gold], false, (i, n, c) => d.Pick(n, c, 0.36f * s + i * 0.02f, (0.1f + 0.015f * i) * s));
                // The size argument grows by level: 0.85, 0.97, 1.09, 1.21. Passing true for cloth
                // sends the skin colours through ClothAt, so skinned bags stay lighter than the
                // set's own cloth colour.
                levels[UnitRig.SlotBag] = Skinnable(d, UnitRig.SlotBag, "bag", ["bag_cloth", "bag_leather", "bag_large", "bag_gold"],
                    [Canvas, P.LeatherLight, P.Rope, P.Gold], true, (i, n, c) => d.Bag(n, c, 0.85f + 0.12f * i));
                break;

            case Unit.Type.MINION:
                d.Body(new Limbs { Skin = P.SkinLight, Shin = P.Leather });
                d.Torso(TorsoCut.Tunic, ClothNear, Role.Cloth, torn: true, seed: 3);
                d.Belt(P.Rope, Role.Fixed);
                d.Head(P.SkinLight, P.Eye, 0.3f);
                d.Put(UnitRig.SlotHelm, d.HelmAttachment("hood", ClothNear, new Helm { Front = 30, Back = 215, Size = 1.14f, Peak = 0.7f, Neck = 0.5f }), Role.Cloth);
                // Uses Levels directly, so the weapon slot gets a levels entry with one name but
                // no skin copies.
                levels[UnitRig.SlotWeapon] = d.Levels(UnitRig.SlotWeapon, ["dagger"], (i, n) => d.Sword(n, P.Steel, 0.2f * s, 0.022f, 0.035f));
                break;

            case Unit.Type.ZUZUDIVARE:
            case Unit.Type.ZUZUDIVARE_ENDLESS_DEADS:
            case Unit.Type.ZUZUDIVARE_GENERAL:
            {
                // At most one of these flags is true. The general and the veteran wear fixed gear
                // set with Put, while the plain kind, with both false, gets upgradable and
                // skinnable gear and the entries in levels.
                bool general = kind == Unit.Type.ZUZUDIVARE_GENERAL, veteran = kind == Unit.Type.ZUZUDIVARE_ENDLESS_DEADS;
                d.Body(new Limbs { Skin = P.SkinLight, Fore = veteran ? P.Leather : null, Shin = general ? P.Steel : P.Leather });
                d.Torso(TorsoCut.Tunic, ClothNear, Role.Cloth);
                if (general) { d.Breastplate(P.Gold, Role.Fixed); d.Cape(ClothNear, Role.Cloth); }
                else if (veteran) d.Sash(ClothNear, Role.Trim);
                else d.Belt(ClothNear, Role.Trim);
                d.Head(P.SkinLight, P.Eye);
                if (general)
                {
                    d.Put(UnitRig.SlotHelm, d.HelmAttachment("helm_general", P.Steel, new Helm { Crest = 0.45f, Nasal = 0.6f, Neck = 0.45f }));
                    d.Put(UnitRig.SlotWeapon, d.Sword("sword_general", P.GoldPale, 0.5f * s, 0.034f, 0.07f));
                }
                else if (veteran)
                {
                    d.Put(UnitRig.SlotHelm, d.HelmAttachment("helm_veteran", P.IronDark, new Helm { Spike = 0.5f, Nasal = 0.55f, Neck = 0.4f }));
                    d.Put(UnitRig.SlotWeapon, d.Sword("sword_veteran", P.SteelDark, 0.46f * s, 0.036f, 0.06f, curved: true));
                }
                else
                {
                    levels[UnitRig.SlotHelm] = Skinnable(d, UnitRig.SlotHelm, "helm", ["helm_leather", "helm_bronze", "helm_iron", "helm_crested"],
                        [P.LeatherLight, P.Bronze, P.SteelDark, P.Steel], false, (i, n, c) => d.HelmAttachment(n, c,
                        i switch
                        {
                            0 => new Helm { Size = 1.06f, Front = 25, Back = 185 },
                            1 => new Helm { Brim = 0.3f },
                            2 => new Helm { Nasal = 0.5f, Crest = 0.35f },
                            _ => new Helm { Nasal = 0.55f, Crest = 0.5f, Neck = 0.4f },
                        }));
                    // By level the blade arguments run from 0.38 to 0.50 times s, 0.026 to 0.038,
                    // and 0.05 to 0.074, so a better sword is also a bigger one. Names and colours
                    // must stay in the same order, as both are read by the same index.
                    levels[UnitRig.SlotWeapon] = Skinnable(d, UnitRig.SlotWeapon, "sword", ["sword_wood", "sword_bronze", "sword_iron", "sword_steel", "sword_gold"],
                        [P.WoodLight, P.Bronze, P.SteelDark, P.Steel, P.Gold], false,
                        (i, n, c) => d.Sword(n, c, (0.38f + 0.03f * i) * s, 0.026f + 0.003f * i, 0.05f + 0.006f * i));
                }
                break;
            }

            case Unit.Type.ARCHER:
            case Unit.Type.ARCHER_ELITE:
            {
                bool elite = kind == Unit.Type.ARCHER_ELITE;
                d.Body(new Limbs { Skin = P.SkinLight, Fore = P.LeatherLight, Shin = P.Leather });
                d.Torso(TorsoCut.Tunic, ClothNear, Role.Cloth);
                if (elite) { d.Sash(P.Gold, Role.Fixed); d.Cape(ClothNear, Role.ClothDark, length: 0.8f); }
                else d.Belt(P.Leather, Role.Fixed);
                d.Head(P.SkinLight, P.Eye);
                // Shared by both archers. The elite has one hood and so only asks for index 0,
                // which is why that is the only shape that checks elite. The last arm takes index
                // 3 and anything above it.
                Attachment Hood(int i, string n, Color c) => d.HelmAttachment(n, c, i switch
                {
                    0 => new Helm { Front = 25, Back = 235, Size = 1.16f, Peak = elite ? 0.9f : 0.55f, Neck = 0.6f },
                    1 => new Helm { Front = 20, Back = 200, Size = 1.08f, Plume = 0.6f },
                    2 => new Helm { Front = 15, Back = 220, Size = 1.12f, Neck = 0.5f, Nasal = 0.35f },
                    _ => new Helm { Front = 25, Back = 235, Size = 1.18f, Peak = 0.9f, Neck = 0.7f, Plume = 0.4f },
                });
                // The bow and its string are built from the same two numbers; changing them for
                // one alone would leave the string off the bow.
                float half = 0.24f * s, bulge = 0.09f * s;
                if (elite)
                {
                    levels[UnitRig.SlotHelm] = d.Levels(UnitRig.SlotHelm, ["hood_elite"], (i, n) => Hood(i, n, ClothNear), Role.Cloth);
                    d.Put(UnitRig.SlotWeapon, d.Bow("bow_elite", P.GoldPale, half, bulge));
                }
                else
                {
                    // The catalogue's hood first; the others are the castle archers' helmets by level.
                    levels[UnitRig.SlotHelm] = Skinnable(d, UnitRig.SlotHelm, "hood", ["hood_cloth", "hood_plumed", "hood_nasal", "hood_peaked"],
                        [ClothNear, ClothNear, ClothNear, ClothNear], true, Hood, Role.Cloth, setLevels: 1);
                    // The name is not recorded in levels, as the plain archer has one bow. Its
                    // skins are "bow_" plus the set name, without a number.
                    Skinnable(d, UnitRig.SlotWeapon, "bow", ["bow_wood"], [P.Wood], false, (i, n, c) => d.Bow(n, c, half, bulge));
                }
                d.BowString(half, bulge);
                // The length grows from 0.26 to 0.35 times s, and the last argument goes 2, 3, 4,
                // 5 with the level.
                levels[UnitRig.SlotQuiver] = Skinnable(d, UnitRig.SlotQuiver, "quiver", ["quiver_cloth", "quiver_leather", "quiver_iron", "quiver_gold"],
                    [Canvas, P.Leather, P.Iron, P.Gold], false, (i, n, c) => d.Quiver(n, c, (0.26f + 0.03f * i) * s, 2 + i));
                levels[UnitRig.SlotArrow] = Skinnable(d, UnitRig.SlotArrow, "arrow", ["arrow_wood", "arrow_flint", "arrow_iron", "arrow_steel"],
                    [P.WoodLight, Flint, P.Iron, P.Steel], false, (i, n, c) => d.Arrow(n, c, 0.4f * s, (0.05f + 0.01f * i) * s));
                break;
            }

            case Unit.Type.VOZIRERE:
            case Unit.Type.VOZIRERE_GOLD:
            case Unit.Type.VOZIRERE_ELITE:
            case Unit.Type.VOZIRERE_DAVEZUV:
            {
                // At most one of the three is true; all false means the plain VOZIRERE, the only
                // one here with upgrade levels.
                bool gold = kind == Unit.Type.VOZIRERE_GOLD, elite = kind == Unit.Type.VOZIRERE_ELITE, hero = kind == Unit.Type.VOZIRERE_DAVEZUV;
                // The hero has no metal of its own and shares steel with the plain kind.
                var metal = gold ? P.Gold : elite ? P.IronDark : P.Steel;
                d.Body(new Limbs { Skin = P.SkinLight, Sleeve = gold ? P.GoldPale : P.SteelDark, Fore = metal, Shin = metal, Boot = P.IronDark });
                d.Torso(TorsoCut.Tunic, ClothNear, Role.Cloth);
                d.Breastplate(metal, Role.Fixed);
                if (elite || hero) d.Cape(ClothNear, Role.Cloth, length: 1.1f);
                d.Head(P.SkinLight, P.Eye);
                // Every kind in this case gets this sword in the weapon slot as well as its spear.
                // It is not among the names in levels, which for the plain kind holds the spears
                // only.
                d.Put(UnitRig.SlotWeapon, d.Sword("sword", MetalLevels[2], 0.44f * s, 0.03f, 0.06f));
                if (kind == Unit.Type.VOZIRERE)
                {
                    levels[UnitRig.SlotHelm] = Skinnable(d, UnitRig.SlotHelm, "helm", ["helm_open", "helm_nasal", "helm_full", "helm_plumed"],
                        MetalLevels, false, (i, n, c) => d.HelmAttachment(n, c, i switch
                    {
                        0 => new Helm { Neck = 0.45f },
                        1 => new Helm { Neck = 0.5f, Nasal = 0.5f },
                        2 => new Helm { Neck = 0.6f, Nasal = 0.75f, Crest = 0.5f },
                        _ => new Helm { Neck = 0.6f, Nasal = 0.75f, Plume = 0.8f },
                    }));
                    // Each level lengthens the spear by 0.05 times s, from 1.05 to 1.20, and
                    // enlarges its other two measures with it, 0.11 to 0.17 times s and 0.03 to
                    // 0.048.
                    levels[UnitRig.SlotWeapon] = Skinnable(d, UnitRig.SlotWeapon, "spear", ["spear_wood", "spear_bronze", "spear_iron", "spear_steel"],
                        [P.WoodLight, P.Bronze, P.SteelDark, P.Steel], false, (i, n, c) => d.Spear(n, c, (1.05f + 0.05f * i) * s, (0.11f + 0.02f * i) * s, 0.03f + 0.006f * i));
                    // These units carry their shield in the arrow slot. The shields come from
                    // Levels, so they have no skin copies, and the level index picks the shape.
                    levels[UnitRig.SlotArrow] = d.Levels(UnitRig.SlotArrow, ["shield_1", "shield_2", "shield_3", "shield_4"], (i, n) => d.Shield(n, ClothNear, i), Role.Cloth);
                }
                else
                {
                    var helm = hero ? new Helm { Neck = 0.6f, Nasal = 0.75f, Horn = 0.9f } : elite ? new Helm { Neck = 0.6f, Nasal = 0.75f, Plume = 1.0f } : new Helm { Neck = 0.6f, Nasal = 0.75f, Crest = 0.3f };
                    // Only gold, elite and hero reach this branch, so the last choice can be
                    // "hero". A further kind added to the case labels would be tagged "hero" too,
                    // yet get the crested helm above, which is the gold one's.
                    string tag = gold ? "gold" : elite ? "elite" : "hero";
                    d.Put(UnitRig.SlotHelm, d.HelmAttachment("helm_" + tag, metal, helm));
                    d.Put(UnitRig.SlotWeapon, d.Spear("spear_" + tag, gold ? P.GoldPale : P.Steel, (hero ? 1.2f : 1.1f) * s, 0.15f * s, 0.04f));
                    // The gold shield is painted metal and is put without a role, while the others
                    // are cloth coloured and take Role.Cloth. The last number is the same shape
                    // index the levelled shields use: 2 matches "shield_3" and 3 matches
                    // "shield_4".
                    if (gold) d.Put(UnitRig.SlotArrow, d.Shield("shield_gold", P.Gold, 2));
                    else d.Put(UnitRig.SlotArrow, d.Shield("shield_" + tag, ClothNear, hero ? 3 : 2), Role.Cloth);
                }
                break;
            }

            case Unit.Type.DUDOZEDI:
                d.Body(new Limbs { Skin = P.SkinDark, Thigh = null, Shin = ClothNear, ShinRole = Role.ClothDark, Boot = P.Leather });
                d.Torso(TorsoCut.Robe, ClothNear, Role.Cloth);
                d.Belt(P.Rope, Role.Fixed, 0.02f, 0.035f);
                d.Head(P.SkinDark, P.Eye, 0.26f);
                // All four plain hats share one colour and differ in shape alone. Role.ClothDark
                // applies to them but not to the skin copies, which Skinnable adds without a role.
                levels[UnitRig.SlotHelm] = Skinnable(d, UnitRig.SlotHelm, "hat", ["hat_cloth", "hat_pointed", "hat_star", "hat_crowned"],
                    [ClothNear, ClothNear, ClothNear, ClothNear], true, (i, n, c) => d.HelmAttachment(n, c, i switch
                {
                    0 => new Helm { Front = 30, Back = 240, Size = 1.18f, Neck = 0.7f },
                    1 => new Helm { Front = 20, Back = 230, Size = 1.15f, Neck = 0.6f, Spike = 1.4f },
                    2 => new Helm { Front = 30, Back = 240, Size = 1.2f, Neck = 0.8f, Peak = 0.5f },
                    _ => new Helm { Front = 30, Back = 240, Size = 1.2f, Neck = 0.8f, Horn = 0.8f },
                }), Role.ClothDark);
                // Heads: a crook, prongs, an orb, a star.
                levels[UnitRig.SlotWeapon] = Skinnable(d, UnitRig.SlotWeapon, "staff", ["staff_wood", "staff_bone", "staff_crystal", "staff_storm"],
                    [P.WoodLight, P.Bone, Crystal, P.Gold], false, (i, n, c) => d.Staff(n, c, 1.0f * s, i switch { 0 => 0, 1 => 2, 2 => 1, _ => 4 }));
                break;

            case Unit.Type.RAROD:
                d.Body(new Limbs { Skin = P.SkinLight, SleeveRole = Role.Trim, Thigh = null, Shin = ClothNear, ShinRole = Role.Trim, Boot = P.LeatherLight });
                // The roles are the other way round from the robe of DUDOZEDI: here the robe is
                // Role.Trim and the sash carries Role.Cloth.
                d.Torso(TorsoCut.Robe, ClothNear, Role.Trim);
                d.Sash(ClothNear, Role.Cloth);
                d.Head(P.SkinLight, P.Eye);
                d.Put(UnitRig.SlotHelm, d.HelmAttachment("wreath", P.Leaf, new Helm { Front = 30, Back = 170, Size = 1.06f, Crown = 1 }));
                // Head 1 is the orb, the same head as the third DUDOZEDI staff, whose
                // level-to-head mapping is 0, 2, 1, 4.
                d.Put(UnitRig.SlotWeapon, d.Staff("staff_healer", P.WoodLight, 0.95f * s, 1));
                break;

            case Unit.Type.GIANT:
            case Unit.Type.GIANT_LEADER:
            case Unit.Type.GIANT_BOSS:
            {
                // Both false means the common giant. Body, torso and kilt are shared, and the
                // flags choose the cape, headgear and club.
                bool leader = kind == Unit.Type.GIANT_LEADER, boss = kind == Unit.Type.GIANT_BOSS;
                d.Body(new Limbs { Skin = P.GiantSkin, Sleeve = null, Fore = boss ? P.IronDark : P.Leather, Shin = P.GiantSkin, Boot = P.LeatherLight, Thick = 1.05f });
                d.Torso(TorsoCut.Belly, P.GiantSkin, Role.Fixed);
                // The enum value gives each giant kind its own number and the same one on every
                // build, so reordering Unit.Type changes what is passed here.
                d.Kilt(ClothNear, Role.Cloth, (int)kind);
                if (leader || boss) d.Cape(ClothNear, Role.ClothDark, torn: true, length: 0.9f);
                d.Head(P.GiantSkin, P.Eye, 0.3f);
                if (boss) d.Put(UnitRig.SlotHelm, d.HelmAttachment("crown", P.Gold, new Helm { Front = 30, Back = 165, Size = 1.05f, Crown = 1 }));
                else if (leader) d.Put(UnitRig.SlotHelm, d.HelmAttachment("helm_horned", P.Iron, new Helm { Horn = 1.0f, Neck = 0.3f }));
                else d.Put(UnitRig.SlotHelm, d.HelmAttachment("topknot", P.Hair, new Helm { Front = 60, Back = 170, Size = 1.04f, Spike = 0.7f }));
                // The last argument steps up with rank: 0 for the common giant, 1 for the leader,
                // 2 for the boss.
                d.Put(UnitRig.SlotWeapon, d.Club(boss ? "club_spiked" : leader ? "club_banded" : "club", boss ? P.IronDark : P.Wood, 0.75f * s, 0.07f * s, boss ? 2 : leader ? 1 : 0));
                break;
            }

            default:
                // Catches every kind without a case above, so a new living unit without one would
                // be dressed as undead. levels is not passed on, and these kinds add no upgrade
                // names.
                DressUndead(kind, d);
                break;
        }
    }

    static void DressUndead(Unit.Type kind, Dresser d)
    {
        float s = d.S;
        // Taken from the kind instead of a random source, so a kind is dressed the same way each
        // time.
        int seed = (int)kind;
        // True for the tank leader as well, which also counts as leader below. Tests that mean one
        // kind alone must therefore rule out the other flag or compare the kind itself.
        bool tank = kind is Unit.Type.ZOMBIE_TANK or Unit.Type.ZOMBIE_TANK_LEADER;
        bool vad = kind == Unit.Type.ZOMBIE_VAD, leader = kind is Unit.Type.ZOMBIE_LEADER or Unit.Type.ZOMBIE_TANK_LEADER;
        var skin = kind is Unit.Type.ZOMBIE_RUNNER or Unit.Type.ZOMBIE_RISER_CRAWLER ? P.DeadSkinDark : vad ? P.PaleSkin : P.DeadSkin;
        d.Body(new Limbs
        {
            Skin = skin, Sleeve = tank ? null : ClothNear, SleeveRole = Role.Cloth, Thigh = ClothNear, Shin = tank ? P.IronDark : null,
            Boot = kind == Unit.Type.ZOMBIE_RISER ? P.Dirt : P.DeadSkinDark, Torn = true,
        });
        // The order matters: vad and the tanks are taken out first, then the thrower, and the rest
        // share the torn tunic. Tanks show a bare belly in their skin colour, while the thrower
        // has the same cut in torn cloth.
        if (vad) d.Torso(TorsoCut.Robe, ClothNear, Role.ClothDark, torn: true, seed);
        else if (tank) d.Torso(TorsoCut.Belly, skin, Role.Fixed, torn: false);
        else if (kind == Unit.Type.ZOMBIE_THROWER) d.Torso(TorsoCut.Belly, ClothNear, Role.Cloth, torn: true, seed);
        else d.Torso(TorsoCut.Tunic, ClothNear, kind == Unit.Type.ZOMBIE_RISER ? Role.ClothDark : Role.Cloth, torn: true, seed);
        // The tank leader is tested before tank, which is true for it too, so it gets a
        // breastplate and no kilt. Vad gets nothing at the waist, and all others a rope belt.
        if (kind == Unit.Type.ZOMBIE_TANK_LEADER) d.Breastplate(P.IronDark, Role.Fixed);
        else if (tank) d.Kilt(ClothNear, Role.Cloth, seed);
        else if (!vad) d.Belt(P.Rope, Role.Trim, 0.01f, 0.035f);
        if (leader) d.Cape(ClothNear, Role.ClothDark, torn: true);
        d.Head(skin, P.DeadEye, 0.16f);
        // Kinds not listed get hair in the helm slot, so every undead has something there; only
        // the colour differs, with the runner's P.Hair against P.HairGrey for the rest.
        var helm = kind switch
        {
            Unit.Type.ZOMBIE_VAD => d.HelmAttachment("hood_reaper", ClothNear, new Helm { Front = 35, Back = 245, Size = 1.22f, Neck = 0.9f, Peak = 0.8f }),
            Unit.Type.ZOMBIE_LEADER => d.HelmAttachment("crown_bone", P.Bone, new Helm { Front = 30, Back = 170, Size = 1.04f, Crown = 1 }),
            Unit.Type.ZOMBIE_TANK_LEADER => d.HelmAttachment("helm_horned", P.Iron, new Helm { Horn = 1.1f, Neck = 0.4f }),
            Unit.Type.ZOMBIE_TANK => d.HelmAttachment("helm_bucket", P.Iron, new Helm { Front = 5, Back = 200, Size = 1.1f, Brim = 0.2f }),
            _ => d.HelmAttachment("hair", kind == Unit.Type.ZOMBIE_RUNNER ? P.Hair : P.HairGrey, new Helm { Front = 80, Back = 200, Size = 1.04f, Spike = 0.4f, Peak = 0.3f }),
        };
        // Only vad's hood is cloth coloured, so it alone takes a cloth role; bone, iron and hair
        // stay Role.Fixed.
        d.Put(UnitRig.SlotHelm, helm, vad ? Role.ClothDark : Role.Fixed);
        // The scythe is a staff with head 3, the one number the DUDOZEDI staffs leave out.
        // Excluding tanks from leader leaves the sword to ZOMBIE_LEADER alone, and kinds that
        // match no branch, both tanks among them, get no weapon here.
        if (vad) d.Put(UnitRig.SlotWeapon, d.Staff("scythe", P.WoodDark, 1.05f * s, 3));
        else if (leader && !tank) d.Put(UnitRig.SlotWeapon, d.Sword("sword_rusty", P.Bronze, 0.48f * s, 0.034f, 0.06f, curved: true));
        else if (kind == Unit.Type.ZOMBIE_THROWER) d.Put(UnitRig.SlotWeapon, d.Blob("guts", P.Guts, 0.06f, seed));
    }
}
