/*
 * Follows a gift code from the typed text to the wallet, and the list of codes from the title data
 * to the device. Boot builds a ServerControl without a server and gives it the list directly;
 * Check then looks up a code, and ClaimGiftCode grants the rewards and records the code as used.
 * Checking must change nothing, and a claim must hold across a restart. The last test uses the
 * running services of the online fixture to publish the list and read it at login.
 */
using Ironvale.Engine;
using Ironvale.Services;
using Ironvale.Services.Backend;
using Ironvale.Services.Social;

namespace Ironvale.Game.Tests.Services;

/// <summary>Gift codes typed on the device, checked against the operators' list, claimed into the wallet once.</summary>
public sealed class GiftCodeTests(Online.OnlineFixture online) : GameTest
{
    // Today on the device is 2026-06-15.
    internal const string List = """
    {"list":[
      {"key":"VALID","endDate":"2026-06-15","datas":[{"Type":"GEM","Value":"50"},{"Type":"Piece","Value":"3"}]},
      {"key":"EXPIRED","endDate":"2026-06-14","datas":[{"Type":"GEM","Value":"10"}]},
      {"key":"USED","endDate":"2026-12-31","datas":[{"Type":"GEM","Value":"10"}]},
      {"key":"BOXES","endDate":"2026-12-31","datas":[{"Type":"Item_BASIC_LOOT_BOX","Value":"2"}]},
      {"key":"BOXES9","endDate":"2026-12-31","datas":[{"Type":"Item_9","Value":"2"},{"Type":"Item_ZUZUDIVARE_RAGE","Value":"1"}]},
      {"key":"COINS","endDate":"2026-12-31","datas":[{"Type":"COIN","Value":"1000"}]},
      {"key":"LATER","endDate":"2026-06-01","datas":[{"Type":"GEM","Value":"1"}]},
      {"key":"LATER","endDate":"2026-07-01","datas":[{"Type":"GEM","Value":"7"}]},
      {"key":"BADDATE","endDate":"15/06/2026","datas":[{"Type":"GEM","Value":"10"}]},
      {"key":"NODATE","datas":[{"Type":"GEM","Value":"10"}]},
      {"key":"BADVALUE","endDate":"2026-12-31","datas":[{"Type":"GEM","Value":"ten"}]},
      {"key":"MINUS","endDate":"2026-12-31","datas":[{"Type":"GEM","Value":"-5"}]},
      {"key":"BADITEM","endDate":"2026-12-31","datas":[{"Type":"GEM","Value":"5"},{"Type":"Item_NO_SUCH","Value":"1"}]},
      {"key":"BADITEMNUMBER","endDate":"2026-12-31","datas":[{"Type":"Item_42","Value":"1"}]}
    ]}
    """;

    ServerControl control = null!;

    /// <summary>
    /// Pass fresh as false after a restart: the default overwrites the saved used codes with USED
    /// alone, which would wipe out the claim under test.
    /// </summary>
    void Boot(string? content = List, bool fresh = true)
    {
        // One minute before midnight, so a code that ends on 2026-06-15 must be accepted until its
        // last day is over.
        DeviceClock.Now = () => new DateTime(2026, 6, 15, 23, 59, 0, DateTimeKind.Local);
        var queue = ServiceCallbackQueue.Main;
        // The null addresses keep both clients offline, and with automatic login off the content
        // assigned below is not replaced by a fetched list.
        var host = ServerControlHost.Create(new BackendClient(null, queue), new SimulatedSocialClient(null, queue, new string('g', 32), "Me"))!;
        control = host.Control!;
        control.isAutoLoginDevice = false;
        control.giftCodeContent = content;
        if (fresh) control.SaveGiftCodeUsedAll("""{"listUsed":["USED"]}""");
        ShopData.Load();
        Step();
    }

    MyGiftCodeInfo? Check(string text)
    {
        MyGiftCodeInfo? found = null;
        bool answered = false;
        // Either callback counts as an answer, but only the first delivers an entry, so a null
        // result means that the code was refused.
        control.CheckGiftCode(text, i => { found = i; answered = true; }, () => answered = true);
        Assert.False(answered); // the answer comes on the next frame
        Step(2);
        Assert.True(answered);
        return found;
    }

    static (int gems, int special, int boxes, int rage) Wallet() =>
        (ShopData.gems, ShopData.gemsSpecial, ShopData.GetNumberOfItemInInventory(ShopData.Item.BASIC_LOOT_BOX),
            ShopData.GetNumberOfItemInInventory(ShopData.Item.ZUZUDIVARE_RAGE));

    /// <summary>
    /// A Piece goes to the special gems, and Item_9 is the same item as Item_BASIC_LOOT_BOX, so
    /// BOXES9 gives 2 boxes and 1 rage. One bad reward refuses the whole code: BADITEM also lists 5
    /// valid gems but is not accepted. LATER appears twice, and the current entry with 7 gems wins
    /// over the expired one with 1. Dates are read as year-month-day only.
    /// </summary>
    public static TheoryData<string, string, bool, int, int, int, int> Cases => new()
    {
        // case, typed, accepted, then claimed: gems, special gems, basic loot boxes, rage
        { "valid on its last day", "VALID", true, 50, 3, 0, 0 },
        { "ended yesterday", "EXPIRED", false, 0, 0, 0, 0 },
        { "already used here", "USED", false, 0, 0, 0, 0 },
        { "unknown", "NOPE", false, 0, 0, 0, 0 },
        { "other letter case", "valid", false, 0, 0, 0, 0 },
        { "with spaces", " VALID ", false, 0, 0, 0, 0 },
        { "empty", "", false, 0, 0, 0, 0 },
        { "item by name", "BOXES", true, 0, 0, 2, 0 },
        { "item by number", "BOXES9", true, 0, 0, 2, 1 },
        { "coins shown, not granted", "COINS", true, 0, 0, 0, 0 },
        { "an expired entry does not burn a current one", "LATER", true, 7, 0, 0, 0 },
        { "end date in another form", "BADDATE", false, 0, 0, 0, 0 },
        { "no end date", "NODATE", false, 0, 0, 0, 0 },
        { "amount not a number", "BADVALUE", false, 0, 0, 0, 0 },
        { "negative amount", "MINUS", false, 0, 0, 0, 0 },
        { "unknown item name", "BADITEM", false, 0, 0, 0, 0 },
        { "unknown item number", "BADITEMNUMBER", false, 0, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_typed_code_is_taken_once_and_grants_exactly_its_rewards(string @case, string typed, bool accepted, int gems, int special, int boxes, int rage)
    {
        Boot();
        var before = Wallet();
        var found = Check(typed);
        Assert.True(accepted == (found != null), @case);
        Assert.Equal(before, Wallet()); // checking grants nothing
        if (!accepted)
        {
            // A refused code must not be recorded, so the used list is exactly what Boot wrote.
            Assert.Equal("""{"listUsed":["USED"]}""", control.GetGiftCodeUsed());
            return;
        }
        Assert.True(control.CheckGiftCodeAvailable(typed)); // shown, not yet used

        Assert.True(control.ClaimGiftCode(found!));
        // All four amounts are compared, so a reward that went to the wrong place would fail as
        // well. For COINS the claim succeeds and the wallet stays the same.
        Assert.Equal((before.gems + gems, before.special + special, before.boxes + boxes, before.rage + rage), Wallet());
        Assert.Null(Check(typed));
        Assert.False(control.ClaimGiftCode(found!)); // a second claim of the shown entry is refused
        Assert.Equal((before.gems + gems, before.special + special, before.boxes + boxes, before.rage + rage), Wallet());

        // The wallet and the used code reach the disk together; after a restart the code stays used.
        RestartStores();
        // Loaded before Boot runs again, so the amounts compared here are the ones that reached
        // the disk.
        ShopData.Load();
        Assert.Equal((before.gems + gems, before.special + special, before.boxes + boxes, before.rage + rage), Wallet());
        Boot(fresh: false);
        Assert.Contains(typed, control.GetGiftCodeUsed(), StringComparison.Ordinal);
        Assert.Null(Check(typed));
    }

    /// <summary>
    /// The list is read as a whole: an amount written as the number 5 instead of the text "5", or a
    /// missing closing bracket, also loses its well-formed code. Null and empty content must still
    /// lead to an answer, or the player would wait without end.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{"list":[{"key":"VALID","endDate":"2026-12-31","datas":[{"Type":"GEM","Value":5}]}]}""")]
    [InlineData("""{"list":[{"key":"VALID","endDate":"2026-12-31","datas":[{"Type":"GEM","Value":"5"}]""")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData(null)]
    public void A_list_that_does_not_read_makes_every_code_invalid_and_answers(string? content)
    {
        Boot(content);
        Assert.Null(Check("VALID"));
        Assert.Equal(0, ShopData.gems);
    }

    [Fact]
    public void Without_the_backend_component_running_the_check_answers_invalid_at_once()
    {
        Boot();
        // The step completes the removal of the component. With no frame left to deliver the
        // answer, it has to come inside the call, unlike in Check, where it must not.
        SceneObject.Destroy(control.Host!.SceneObject);
        Step();
        bool failed = false;
        control.CheckGiftCode("VALID", _ => Assert.Fail("accepted"), () => failed = true);
        Assert.True(failed);
    }

    // Polls the real services until their answer has come; the deadline only guards against a hang.
#pragma warning disable RS0030
    static void PumpUntil(ServiceCallbackQueue queue, Func<bool> done)
    {
        // Answers arrive on other threads but their callbacks run only in Pump, so this loop has
        // to keep pumping; the short sleep leaves the processor to the services.
        var until = DateTime.UtcNow + Ironvale.Game.Tests.Online.OnlineFixture.HangGuard;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "no answer from the services");
            queue.Pump();
            Thread.Sleep(1);
        }
    }
#pragma warning restore RS0030

    [Fact]
    public void Each_login_reads_the_list_from_the_title_data_and_a_failed_read_keeps_it()
    {
        // A queue of its own, so the callbacks of this test run only inside PumpUntil.
        var queue = new ServiceCallbackQueue();
        // Publishing is done by a client that holds the developer key. The player's client below
        // has none and only reads.
        var operatorSide = new BackendClient(online.Address, queue) { TitleId = "ironvale", DeveloperSecretKey = Online.OnlineFixture.Secret };
        bool published = false;
        operatorSide.SetTitleData("GiftCodeTest", List, () => published = true, e => Assert.Fail(e.ErrorMessage));
        PumpUntil(queue, () => published);

        // A new identity for each run keeps the login from meeting an account left by an earlier
        // one.
        var player = new ServerControl(new BackendClient(online.Address, queue) { TitleId = "ironvale", DeveloperSecretKey = null },
            new SimulatedSocialClient(online.Address, queue, "identity-" + Guid.NewGuid().ToString("N"), "Ann"), queue) { isAutoLoginDevice = false };
        // The test does not ask for the list itself; the content turning from null to the
        // published text shows that the login fetched it.
        player.LogOnPlayFabDevice(null, null, false);
        PumpUntil(queue, () => player.giftCodeContent != null);
        Assert.Equal(List, player.giftCodeContent);

        // Offline, the read fails quietly to the error listener and the list read before stays.
        var offline = new ServerControl(new BackendClient(null, queue), new SimulatedSocialClient(null, queue, new string('o', 32), "Bo"), queue)
            { giftCodeContent = List };
        BackendError? reported = null;
        // The listener is set before the read, because its report is the only sign that the failed
        // attempt is over and the content can be compared.
        offline.PlayFabError = e => reported = e;
        offline.GetGiftCode();
        PumpUntil(queue, () => reported != null);
        Assert.Equal(List, offline.giftCodeContent);
    }
}
