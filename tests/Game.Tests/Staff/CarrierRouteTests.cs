/*
 * Checks which waypoint array the task manager attaches to wine factory walks at each game stage,
 * with no carrier in the scene. A bare grid is joined to the manager by raising the join event,
 * the stage is set, and the test itself empties the task queue while 13 simulated seconds pass.
 * The order of the routes and the number of log lines are then compared with the expected values.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Game.Carrying;
using Farm.Game.Core;
using Farm.Game.Staff;

namespace Farm.Game.Tests.Staff;

public sealed class CarrierRouteTests : SceneTest
{
    private const string SecondStageLine = "second level is on so wines should go to bar1";

    [Theory]
    [InlineData(GameLevelType.first, "shop,shop,shop,shop", 0)]
    [InlineData(GameLevelType.second, "shop,bar,shop,bar", 4)]
    [InlineData(GameLevelType.third, "shop,shop,shop,shop", 0)]
    public void At_stage_second_the_wine_factory_walks_alternate_with_the_bar_route(GameLevelType stage, string expected, int logLines)
    {
        var scene = NewScene();
        scene.Add(CoreTemplates.CreateGameManager());
        Transform[] shop = null!, bar = null!;
        var manager = StaffTestKit.Manager<TaskManager>(scene, h =>
        {
            shop = h.wineFactory1WP = StaffTemplates.Route(h.gameObject, "shop", new Vector3(0f, 0f, 1f));
            bar = h.wineFactoryToBar1WP = StaffTemplates.Route(h.gameObject, "bar", new Vector3(0f, 0f, 9f));
        });
        var gridObject = new GameObject("WineGrid");
        var grid = gridObject.AddComponent<GridController>();
        grid.unitType = UnitType.WineFactory1;
        scene.Add(gridObject);
        scene.Step(StaffTestKit.Dt);
        GridController.Events(scene).RaiseJoinEmployeeNeed(grid);
        GameManager.Of(scene)!.SetGameLevelType(stage);

        var routes = new List<string>();
        scene.Run(13f, () => // batches at 2, 5, 8 and 11 s
        {
            // Taken from the queue as a carrier would, so the next batch is made 3 s later.
            while (manager.taskDescriptionList.Count > 0)
            {
                var task = manager.taskDescriptionList.Dequeue();
                Assert.Equal(UnitType.WineFactory1, task.GetUnitType());
                // Arrays are compared by reference; a walk with neither route becomes "?" and
                // fails the string comparison below.
                routes.Add(task.GetWayPoints() == shop ? "shop" : task.GetWayPoints() == bar ? "bar" : "?");
            }
        });

        Assert.Equal(expected, string.Join(",", routes));
        // The second stage expects 4 lines for 4 batches though only 2 go to the bar, so shop
        // walks log it too.
        Assert.Equal(logLines, scene.Log().Count(SecondStageLine));
    }
}
