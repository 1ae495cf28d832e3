using Corvane;
using Shardfall.Content.Autopilot;
using Shardfall.Game;

namespace Shardfall.Content.Tests.Autopilot;

/// <summary>The autopilot in the upgrade offer: it rerolls when it can pay and takes one card per phase, with the mouse.</summary>
public class RunPilotTests : ContentFixture
{
    [Theory]
    [InlineData(100, 1)]
    [InlineData(5, 0)]
    public void In_an_offer_of_two_phases_it_rerolls_when_it_can_pay_and_takes_two_cards(int coins, int rerolls)
    {
        var pilot = new AutopilotInput(Runtime);
        LoadLevel(pilot);
        var run = GameSetting.Instance!;
        RunCounters.Current.UpgradeShard = 2;
        RunCounters.Current.CoinInGame = coins;
        var before = (GameSetting.Counters.CardsTaken, GameSetting.Counters.Rerolls);

        run.OfferSkillSelection();
        Assert.True(Host.RunUntil(() => Runtime.Scenes.ActiveScene.Name == Shardfall.Content.Play.PlayScene.Name && !ReferenceEquals(GameSetting.Instance, run) && GameSetting.Instance != null, Host.FramesFor(30)),
            "the offer did not end with the next wave group");

        Assert.Equal(before.CardsTaken + 2, GameSetting.Counters.CardsTaken);

        // It may reroll more while it looks for a watch tower, as far as the coins go.
        var made = GameSetting.Counters.Rerolls - before.Rerolls;
        Assert.True(rerolls == 0 ? made == 0 : made >= rerolls, "rerolls " + made);
        Assert.Equal(coins - made * run.costReroll, RunCounters.Current.CoinInGame);
        Assert.Empty(Problems);
    }
}
