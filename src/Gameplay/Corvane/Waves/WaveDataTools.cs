/*
 * Places single wave enemies on behalf of the wave routine in Spawner, which picks the spawn
 * method by the wave's type and reads the boolean to decide whether to pause and advance its
 * template index. The three spawn methods follow one path: choose a template slot, take an
 * instance from EnemyPool by the template's name, scale its health, find the mover the wave type
 * needs, then set the mover and the position. Pooled instances are reused, so authored score and
 * waypoint route are restored before a wave changes them. The state held here between calls is the
 * waypoint counter, which ApplyModification reads and steps.
 */
using System.Globalization;
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Game;

namespace Corvane;

/// <summary>
/// Turns one entry of a wave into a live enemy: takes it from the enemy pool, scales its health for
/// the current map and difficulty, points it into the field and places it. Each operation returns
/// true when an enemy was placed; every failure is one log line and a false result.
/// </summary>
public static class WaveDataTools
{
    private const string SideEmptyMessage = "WaveDataTools: attempting to spawn an enemy from a side spanwable wave, but one of the enemies in the wave appears to be empty.";
    private const string SidePoolSuffix = "in side spawnable wave because it was not possible to retrieve it from the pool.";
    private const string CurveEmptyMessage = "WaveDataTools: attempting to spawn an enemy from a curve wave, but one of the enemies in the curve wave appears to be empty.";
    private const string CurvePoolSuffix = ". in curve wave because it was not possible to retrieve it from the pool.";
    private const string WaypointEmptyMessage = "WaveDataTools: attempting to spawn an enemy from waypoint wave, but one of the enemies in the waypoint wave appears to be empty.";
    private const string WaypointPoolSuffix = "in waypoint wave because it was not possible to retrieve it from the pool.";

    /// <summary>
    /// Zero doubles as the marker for a finished walk: ApplyModification replaces it with the
    /// wave's maxPos before using it.
    /// </summary>
    private static readonly RuntimeScoped<int> sharedCurrentPos = new(() => 0);

    /// <summary>
    /// The waypoint the next <see cref="WaypointWaveData.ModType.Wait"/> modification pauses at; shared by
    /// every waypoint wave, so successive enemies of all waypoint waves walk the indices down together.
    /// </summary>
    public static int currentPos
    {
        get => sharedCurrentPos.Value;
        set => sharedCurrentPos.Value = value;
    }

    public static bool SpawnSideSpawnableWaveEnemy(SideSpawnableWaveData wave, int index)
    {
        var go = SpawnEnemyFromPool(wave, index);
        if (go == null)
        {
            return false;
        }

        SetupHealthEnemy(go, false);
        var mover = go.GetComponent<ISideSpawnable>();
        if (mover == null)
        {
            Logger.Print("Spawner: Was unable to access the side spawnable mover of enemy: " + go.Name + ".  A sidespawnable wave requires an Enemy which uses a mover with a side spawnable interface, namely: simpleMover, AImover, magnetMoverSideSpawnable, MissileMoversideSpawnable. Have you used a mover which doesn't use a side spawnable interface with a side spawnable wave?");
            return false;
        }

        // The side is resolved once and passed to both lookups, so the launch direction and the
        // spawn position belong to the same edge.
        var side = SpawnSides.FindRectSideFromRectSideRandom(wave.spawnSide);
        mover.InitialDirection = SpawnSides.FindFourDirectionByRectSide(side);
        go.Transform.Position = SpawnSides.FindSpawnPosition(wave, side);
        return true;
    }

    public static bool SpawnCurveWaveEnemy(CurveWaveData wave, int index)
    {
        var go = SpawnEnemyFromPool(wave, index);
        if (go == null)
        {
            return false;
        }

        SetupHealthEnemy(go, false);
        var z = SpawnSides.FindSpawnZPosition(wave.depthIndex);
        var mover = go.GetComponent<CurveMover>();
        if (mover == null)
        {
            Logger.Print("Spawner: Was unable to access the the curve mover of enemy: " + go.Name + ".  A curve wave requires an Enemy which uses a curve mover. Have you modified the script somehow?");
            return false;
        }

        // The mover and the transform get the same depth, so the two agree from the first
        // placement.
        mover.ZPos = z;
        var start = FirstPointOf(mover);
        go.Transform.Position = new Vector3(start.X, start.Y, z);
        return true;
    }

    public static bool SpawnWaypointWaveEnemy(WaypointWaveData wave, int index)
    {
        var go = SpawnEnemyFromPool(wave, index);
        Logger.Debug("scaling HP : ", CurrentMap()?.scalingHP ?? 0f, FormatFloat);
        if (go == null)
        {
            return false;
        }

        SetupHealthEnemy(go, false);
        var mover = go.GetComponent<WaypointMover>();
        if (mover == null)
        {
            Logger.Print("Spawner: Was unable to access the the waypoint mover of enemy: " + go.Name + ".  A waypoint wave requires an Enemy which uses a waypoint mover. Have you modified the script somehow?");
            return false;
        }

        // Modifications are written into the pooled enemy's own waypoints, so the route is reset
        // first; otherwise pauses or scattered points from an earlier spawn would carry over, even
        // into a wave without a modification.
        mover.RestoreAuthoredRoute();
        if (wave.isUsingMod)
        {
            ApplyModification(wave, mover, go);
        }

        var z = SpawnSides.FindSpawnZPosition(wave.depthIndex);
        mover.ZPos = z;
        // Read after the modification, because the Random kind moves waypoint 0 and the enemy has
        // to appear at the moved point. An empty route falls back to the origin.
        var start = mover.WaypointCount > 0 ? mover[0].Position : Vector2.Zero;
        go.Transform.Position = new Vector3(start.X, start.Y, z);
        return true;
    }

    public static SceneObject? SpawnEnemyFromPool(SideSpawnableWaveData wave, int index) =>
        SpawnFromPool(wave, index, SideEmptyMessage, SidePoolSuffix);

    public static SceneObject? SpawnEnemyFromPool(CurveWaveData wave, int index) =>
        SpawnFromPool(wave, index, CurveEmptyMessage, CurvePoolSuffix);

    public static SceneObject? SpawnEnemyFromPool(WaypointWaveData wave, int index) =>
        SpawnFromPool(wave, index, WaypointEmptyMessage, WaypointPoolSuffix);

    /// <summary>
    /// Multiplies the maximum health by (the map's health scaling + difficulty / 5) and refills health
    /// to it: on the object's enemy, or, for a boss (an object without an enemy of its own), on each
    /// active boss sub-phase below it. Without player data or a map nothing is scaled.
    /// </summary>
    public static void SetupHealthEnemy(SceneObject go, bool isBoss)
    {
        var map = CurrentMap();
        var data = DATA.d?.playerData;
        if (map == null || data == null)
        {
            return;
        }

        // With scalingHP 1 and difficulty 2 the factor is 1 + 0.4 = 1.4, so a maximum health of
        // 100 becomes 140. A sum of 1 leaves health unchanged.
        var factor = map.scalingHP + data.difficulty / 5f;
        if (isBoss)
        {
            var subPhase = go.GetComponent<BossSubPhase>();
            if (subPhase != null)
            {
                Scale(subPhase, factor);
            }

            return;
        }

        var enemy = go.GetComponent<Enemy>();
        if (enemy != null)
        {
            Scale(enemy, factor);
            return;
        }

        // Each sub-phase comes back through this method with isBoss true, which takes the branch
        // above and returns, so the recursion is one level deep.
        foreach (var subPhase in go.GetComponentsInChildren<BossSubPhase>())
        {
            SetupHealthEnemy(subPhase.SceneObject, true);
        }
    }

    /// <summary>
    /// A random-order wave ignores the index passed in. Otherwise an index outside the slots falls
    /// back to slot 0, and for a wave without templates GetEnemyTemplate then returns nothing,
    /// which ends in the empty-template message.
    /// </summary>
    private static SceneObject? SpawnFromPool(WaveData wave, int index, string emptyMessage, string poolSuffix)
    {
        var count = wave.TemplateCount;
        int slot;
        if (wave.IsSpawningEnemiesInRandomOrder)
        {
            slot = Runtime.Current.Random.Range(0, count);
        }
        else
        {
            slot = index >= 0 && index < count ? index : 0;
        }

        var template = wave.GetEnemyTemplate(slot);
        if (template == null)
        {
            Logger.Print(emptyMessage);
            return null;
        }

        var go = EnemyPool.Instance?.Spawn(template.Name);
        if (go == null)
        {
            Logger.Print("WaveDataTools: was unable to spawn enemy: " + template.Name + poolSuffix);
            return null;
        }

        // The Random route modification sets the score of a pooled enemy to 0; restoring it on
        // every spawn keeps that from lasting into the next use.
        go.GetComponent<Enemy>()?.RestoreAuthoredScore();
        return go;
    }

    /// <summary>
    /// Writes the wave's modification into the pooled enemy's own route. Indices that would leave the
    /// route are reported and the modification is skipped for this enemy; the shared counter moves on.
    /// </summary>
    private static void ApplyModification(WaypointWaveData wave, WaypointMover mover, SceneObject go)
    {
        // With maxPos 3 and minPos 1, successive calls use 3, 2 and 1; the step at the end then
        // writes 0, and the next call starts again at 3.
        if (currentPos == 0)
        {
            currentPos = wave.maxPos;
        }

        var count = mover.WaypointCount;
        var random = Runtime.Current.Random;
        switch (wave.modType)
        {
            case WaypointWaveData.ModType.Random:
                // Checked before the first write, so a rejected enemy keeps both its full route
                // and its score.
                if (wave.maxPos < 0 || wave.maxPos >= count)
                {
                    Logger.Print("WaveDataTools: the waypoint wave " + wave.name + " modifies waypoints up to " + wave.maxPos + " but the enemy " + go.Name + " has " + count + " waypoints; its route was not modified.");
                    break;
                }

                var enemy = go.GetComponent<Enemy>();
                if (enemy != null)
                {
                    enemy.score = 0;
                }

                // The start lies at x = -5 or 5, while the later waypoints stay between -3 and 3,
                // so the enemy flies inward from one side. The loop includes maxPos; a maxPos of 0
                // moves the start alone.
                var x = random.Value > 0.5f ? -5f : 5f;
                mover[0].Position = new Vector2(x, random.Range(0f, 12f));
                for (var i = 1; i <= wave.maxPos; i++)
                {
                    var waypoint = mover[i];
                    waypoint.Position = new Vector2(random.Range(-3f, 3f), random.Range(0f, 9.5f));
                    waypoint.WaitTime = random.Range(1f, 3f);
                }

                break;
            case WaypointWaveData.ModType.Wait:
                if (currentPos < 0 || currentPos >= count)
                {
                    Logger.Print("WaveDataTools: the waypoint wave " + wave.name + " pauses at waypoint " + currentPos + " but the enemy " + go.Name + " has " + count + " waypoints; its route was not modified.");
                    break;
                }

                mover[currentPos].WaitTime = wave.PasueTime;
                break;
        }

        // Runs for both modification kinds and also after a skipped one.
        currentPos = currentPos == wave.minPos ? 0 : currentPos - 1;
    }

    /// <summary>
    /// Prefers the first curve point, then the first control point, then the origin when the path
    /// is missing or empty.
    /// </summary>
    private static Vector2 FirstPointOf(CurveMover mover)
    {
        var path = mover.CurvePath;
        if (path == null)
        {
            return Vector2.Zero;
        }

        if (path.CurvePoints.Count > 0)
        {
            return path.CurvePoints[0].Pos;
        }

        return path.ControlPoints.Count > 0 ? path.ControlPoints[0] : Vector2.Zero;
    }

    /// <summary>
    /// Multiplies the current maximum in place, so a second call on the same vitals would compound
    /// the factor: 1.4 twice gives 1.96. Health is assigned after the maximum so that the enemy
    /// starts full.
    /// </summary>
    private static void Scale(Enemy enemy, float factor)
    {
        enemy.currentVitals.MaxHealth *= factor;
        enemy.currentVitals.FullHealth = enemy.currentVitals.MaxHealth;
        enemy.currentVitals.Health = enemy.currentVitals.MaxHealth;
    }

    private static MapSO? CurrentMap() => DATA.d?.GetCurrentMaps();

    /// <summary>
    /// The invariant culture keeps the decimal point the same in logs from every locale.
    /// </summary>
    private static string FormatFloat(float value) => value.ToString(CultureInfo.InvariantCulture);
}
