/*
 * Holds item records in two separate arrays, one for consumables and one for gear, with no logic
 * of its own. An id alone does not say which array it belongs to, which is why ShopBuyInfo and
 * Ingredients carry an ItType beside it.
 */
namespace Velbrano.Game.Action;

/// <summary>The game's item lists: things to use and things to wear.</summary>
public sealed class ItemDataC : Component
{
    /// <summary>
    /// An array of a class type starts with null in its slots, so code that walks it before the
    /// records are filled in meets nulls.
    /// </summary>
    public Usable[] usableItem = new Usable[3];
    public Equip[] equipment = new Equip[3];

    /// <summary>A usable item: a potion, a scroll.</summary>
    public sealed class Usable
    {
        public string itemName = "";
        public Texture2D? icon;
        public Sprite? iconSprite;
        public Color spriteColor = Color.White;
        public SceneObject? model;
        public string description = "", description2 = "", description3 = "";
        public int price = 10;
        public int hpRecover, mpRecover, atkPlus, defPlus, matkPlus, mdefPlus;
        public bool unusable;
        public string sendMsg = "";
    }

    /// <summary>A piece of equipment, with how the character fights while it holds it.</summary>
    public sealed class Equip
    {
        public string itemName = "";
        public Texture2D? icon;
        public Sprite? iconSprite;
        public Color spriteColor = Color.White;
        public SceneObject? model;
        public bool assignAllWeapon = true;
        public bool canBlock;
        public string description = "", description2 = "", description3 = "";
        public int price = 10;
        public int weaponType;
        public int attack = 5;
        public int defense, magicAttack, magicDefense, hpBonus, mpBonus;
        /// <summary>
        /// Starts as EqType.Weapon, the enum's zero value, so a piece worn elsewhere must set it.
        /// </summary>
        public EqType EquipmentType;
        public Template? attackTemplate;
        /// <summary>
        /// The three slots start as null, and the element type lets a slot stay without a clip.
        /// </summary>
        public AnimationClip?[] attackCombo = new AnimationClip?[3];
        public AnimationClip? idleAnimation, runAnimation, rightAnimation, leftAnimation, backAnimation, jumpAnimation, jumpUpAnimation, blockingAnimation;
        public whileAtk whileAttack;
        public float attackSpeed = 0.18f;
        public float attackDelay = 0.12f;
        public AudioClip? soundEffect;
        /// <summary>
        /// Created per piece, so changing one piece's resistances leaves the others alone.
        /// </summary>
        public Resist statusResist = new();
        public bool canDoubleJump;
        public int autoGuard, drainTouch, mpReduce, requireItemId;
    }
}
