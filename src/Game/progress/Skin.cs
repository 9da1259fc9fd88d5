namespace Brakmor
{
    /// <summary>One skin's definition: asset name, prices and perks.</summary>
    public class Skin
    {
        public enum SkinableUnit { MINER = 0, ZUZUDIVARE = 1, ARCHER = 2, VOZIRERE = 3, CASTLE_ARCHER = 4, GIANT = 5, DUDOZEDI = 6, STATUE = 7 }

        public string name = "Default";
        public int gemCost;
        public bool hasLifeSteal;
        public bool hasDamageReflect;
        public bool hasStunReduction;
        public bool hasSlowWhenDamageEnemy;
        public bool hasBonusToZombie;
        public bool isResistantToPoison;
        public bool hasBuildCostDecrease;
        public bool hasIncreasedBuildSpeed;
        public bool hasUserControlledBurn;
        public bool hasUserControlledSpeedAndAttackSpeed;
        public bool hasUserControlledFreeze;
        public bool hasUserControlledSplash;
        public bool hasUserControlledExtraSpeed;

        /// <summary>The family name: the asset name from its first upper-case letter on, that letter lowered.</summary>
        public new string GetType()
        {
            for (int i = 0; i < name.Length; i++)
                if (char.IsUpper(name[i])) return char.ToLowerInvariant(name[i]) + name[(i + 1)..];
            return name;
        }
    }
}
