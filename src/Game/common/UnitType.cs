// The unit kinds. Unit is partial so the battle code's class and this enumeration stay one type.
public partial class Unit
{
    public enum Type
    {
        MINION = 0, ZUZUDIVARE = 1, ARCHER = 2, VOZIRERE = 3, DUDOZEDI = 4, GIANT = 5, MINER = 6, STATUE = 7,
        ZUZUDIVARE_GENERAL = 8, GIANT_BOSS = 9, GIANT_LEADER = 10, VOZIRERE_GOLD = 11, VOZIRERE_ELITE = 12,
        ARCHER_ELITE = 13, BARRICADE = 14, ZOMBIE = 15, ZOMBIE_RISER = 16, ZOMBIE_TANK = 17, ZOMBIE_THROWER = 18,
        ZOMBIE_RUNNER = 19, ZOMBIE_RISER_CRAWLER = 20, ZOMBIE_VAD = 21, RAROD = 22, ZOMBIE_LEADER = 23,
        ZOMBIE_TANK_LEADER = 24, VOZIRERE_DAVEZUV = 25, ZUZUDIVARE_ENDLESS_DEADS = 26,
    }
}
