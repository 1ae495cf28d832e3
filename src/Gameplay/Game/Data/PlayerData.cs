namespace Shardfall.Game;

/// <summary>
/// The game layer's one persistent record: permanent progress (coins, talents, map, difficulty) and
/// the counters of the run in progress. Its public fields, in declaration order, are the keys of
/// PlayerData.json.
/// </summary>
public sealed class PlayerData
{
    public bool isNewPlayer;
    public int level;
    public int upgradeShard;
    public int exp;
    public int coinInGame;

    /// <summary>How much of <see cref="coinInGame"/> has already been paid into <see cref="Currency.coin"/>; a retried run pays only the rest.</summary>
    public int coinInGamePaid;
    public string ID = "1";
    public string dataVersion = "0.1";
    public string username = "";
    public int difficulty;
    public int currentMap;
    public int currentLevel;
    public bool hasBeenPlaying;
    public List<MyStats> myTalent = new();
    public List<MyItem> myItems = new();
    public List<MyChest> myChest = new();
    public List<MyProgression> myProgressions = new();
    public Currency currency = new();

    public void ModifyCoin(int sum) => currency.ModCoin(sum);

    /// <summary>Starts a new run: level, shards, experience, run coins (and what was paid of them) and the wave group go back to 0.</summary>
    public void ResetRunCounters()
    {
        level = 0;
        upgradeShard = 0;
        exp = 0;
        coinInGame = 0;
        coinInGamePaid = 0;
        currentLevel = 0;
    }

    public void ModifyGems(int sum) => currency.ModGems(sum);

    public void ModifyGoldSoul(int sum) => currency.ModGoldSoul(sum);

    public void ModifyHeart(int sum) => currency.ModHeart(sum);
}

/// <summary>Reward kinds; no field stores one.</summary>
public enum RewardChosen
{
    darkness = 0,
    keys = 1,
    goldSoul = 2,
    heart = 3,
    anger = 4,
    calm = 5,
    courage = 6,
    determination = 7,
    joy = 8,
    none = 9,
}

/// <summary>
/// Balances with their running totals. A change of 1 or more adds to the gained total, anything
/// else (0 included) to the spent total, so spent totals are zero or negative.
/// </summary>
public sealed class Currency
{
    public int coin;
    public int coinGained;
    public int coinSpent;
    public int gem;
    public int gemsGained;
    public int gemsSpent;
    public int goldSoul;
    public int goldSoulGained;
    public int goldSoulSpent;
    public int heart;
    public int heartGained;
    public int heartSpent;

    public int myCoin => coin;

    public int myGems => gem;

    public int myGoldSoul => goldSoul;

    public int myHeart => heart;

    public void ModCoin(int val) => Apply(ref coin, ref coinGained, ref coinSpent, val);

    public void ModGems(int val) => Apply(ref gem, ref gemsGained, ref gemsSpent, val);

    public void ModGoldSoul(int val) => Apply(ref goldSoul, ref goldSoulGained, ref goldSoulSpent, val);

    public void ModHeart(int val) => Apply(ref heart, ref heartGained, ref heartSpent, val);

    private static void Apply(ref int balance, ref int gained, ref int spent, int val)
    {
        balance += val;
        if (val >= 1)
        {
            gained += val;
        }
        else
        {
            spent += val;
        }
    }
}

/// <summary>The player's entry for one talent: identifier (the talent asset's name), effect in percent, level from 1.</summary>
public sealed class MyStats
{
    public string id = "";
    public float value;
    public int level;
}

public sealed class MyItem
{
    public string ID = "";
    public string path = "";
    public int level;
    public int card;
    public bool isEquip;
}

public sealed class MyChest
{
    public string ID = "";
}

public sealed class MyProgression
{
    public string ID = "";
    public bool isClaim;
}
