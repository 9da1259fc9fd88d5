using Ironvale.Engine;

/// <summary>A computer opponent's character. This form carries what the level reads.</summary>
public class Personality : Component
{
    public enum Type
    {
        FILLER = 0, PLAYER = 1, GRANDMA = 2, CHEERLEADER = 3, FOOTBALLER = 4, CLIMBER = 5, BIKER = 6, GOTH = 7, BRO = 8,
        SKATER = 9, NERD = 10, GAMER = 11, VEXMORE = 12, PRO = 13,
        FILLER1 = 14, FILLER2, FILLER3, FILLER4, FILLER5, FILLER6, FILLER7, FILLER8, FILLER9, FILLER10, FILLER11,
        FILLER12, FILLER13, FILLER14, FILLER15, FILLER16, FILLER17, FILLER18,
    }

    public enum UserControlSkill { LIMITED = 0, USES_IT_BUT_NOT_WELL = 1, PRO = 2 }

    public Type type;
    public UserControlSkill userControlSkill;
    /// <summary>Template path of the opponent's statue; empty for the level's own.</summary>
    public string statue = "";

    /// <summary>Applies the personality to the level's enemy settings.</summary>
    public virtual void Init(Level level) => Debug.Log("Init the personality");

    /// <summary>A live personality of the named type, or null when there is none.</summary>
    public static Personality? Create(string type) => null;
}
