namespace Brawlfield.Content;

/// <summary>One campaign level as authored: its world, the player's budget and the enemy formation.</summary>
public sealed record CampaignLevelData(int Number, string World, int Budget, IReadOnlyList<FormationBlock> Formation)
{
    public int Enemies => Formation.Sum(b => b.Count);
}
