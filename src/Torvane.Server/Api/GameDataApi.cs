/*
 * Publishes the configured reward and levelling numbers at /gameData without asking for a caller.
 * Build keeps the order of the multiplayer table, so an entry's index is the place that earns it.
 */
namespace Torvane.Server.Api;

public static class GameDataApi
{
    public static void MapGameDataApi(this IEndpointRouteBuilder app) =>
        app.MapGet("/gameData", (Backend b) => TypedResults.Ok(Build(b.Options.GameData)));

    public static GameDataRecord Build(GameDataOptions g) => new(
        new RewardsRecord(
            new MultiplayerRewards(g.MultiplayerXp.Select(xp => new RewardsData(xp)).ToList()),
            new ContestRewards(new ContestRewardsData(g.ContestBaseXp3h), new ContestRewardsData(g.ContestBaseXp6h), new ContestRewardsData(g.ContestBaseXp12h))),
        new LevelingRecord(g.LinearIncrement));
}
