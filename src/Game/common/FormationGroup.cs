// The formation groups. Formation is partial so the formation code and this enumeration stay one type.
public partial class Formation
{
    public const float ROW_GAP = 0.9f;
    public const float BOTTOM_X_OFFSET = 1f;

    public enum Group { GIANTS = 0, MEELEE = 1, CASTERS = 2, ARCHERS = 3, MINERS = 4, GENERALS = 5 }
}
