/// <summary>A side's computer player. This form only counts its steps.</summary>
public class TeamAi
{
    public readonly Team team;
    public int steps;

    public TeamAi(Team team) => this.team = team;

    public virtual void Update() => steps++;
}
