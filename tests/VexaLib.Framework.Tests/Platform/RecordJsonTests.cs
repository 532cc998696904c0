/*
 * Fixes the text exchanged through PlatformJson by comparing whole strings, so a renamed or
 * reordered field, a different escape or a changed default breaks a case. The serialising theory
 * takes its rows from the Records table; parsing and the login answer go through Parse and
 * LoginRecord and have tests of their own.
 */
using System.Text.Json;
using VexaLib.Framework.Platform;

namespace VexaLib.Framework.Tests.Platform;

/// <summary>The JSON of the platform and analytics records against literal texts: names, order, unset values.</summary>
public sealed class RecordJsonTests
{
    public static TheoryData<object, string> Records => new()
    {
        { new P_SdkParamWithFunc { callback = "Main:OnLogin", otherParams = "" }, "{\"callback\":\"Main:OnLogin\",\"otherParams\":\"\"}" },
        { new P_SdkParamWithFunc(), "{\"callback\":null,\"otherParams\":null}" },
        { new P_PlatformLogEvent(), "{\"eventName\":\"\",\"extra\":\"\"}" },
        { new P_LangConfig { DefaultLang = "zh_cn" }, "{\"DefaultLang\":\"zh_cn\",\"LangMode\":0}" },
        { new P_CommonSendData { func = "NeedResetBack", param = "" }, "{\"func\":\"NeedResetBack\",\"param\":\"\"}" },
        { new P_CommonReceiveData { func = "f", ret = "主公" }, "{\"func\":\"f\",\"ret\":\"主公\"}" },
        { new P_UpdateParams { url = "http://u/a.apk", mode = 2, force = 1 }, "{\"url\":\"http://u/a.apk\",\"mode\":2,\"force\":1,\"ver\":null}" },
        { new P_None(), "{}" },
        { new P_int_(), "{\"d\":0}" },
        { new TD_ChargeData { orderId = "o1", productName = "gems", money = 600, ug = 60, channelId = "c" }, "{\"orderId\":\"o1\",\"productName\":\"gems\",\"money\":600,\"ug\":60,\"channelId\":\"c\"}" },
        { new TD_RewardData { virtualCurrencyMoney = 5, reason = "login" }, "{\"virtualCurrencyMoney\":5,\"reason\":\"login\"}" },
        { new TD_PurchaseData { item = "sword", itemNumber = 1, priceInVirtualCurrency = 300 }, "{\"item\":\"sword\",\"itemNumber\":1,\"priceInVirtualCurrency\":300}" },
        { new TD_UserData { item = 7, itemNumber = 2 }, "{\"item\":7,\"itemNumber\":2}" },
        { new TD_MissFailedData { messionId = "m1", cause = "a \"quote\" & <tag>" }, "{\"messionId\":\"m1\",\"cause\":\"a \\\"quote\\\" & <tag>\"}" },
    };

    /// <summary>
    /// The parameter is typed object, so the fields appear only if serialising goes by the runtime
    /// type.
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_serialises_to_its_literal_json(object record, string json) => Assert.Equal(json, PlatformJson.Serialize(record));

    [Fact]
    public void Answers_parse_by_field_name_and_anything_else_is_a_clear_error()
    {
        // The fields come in reverse order and "extra" has no counterpart, so matching is by name
        // and unknown fields are ignored.
        var data = PlatformJson.Parse<P_CommonReceiveData>("{\"ret\":\"2\",\"func\":\"NeedAddFlash\",\"extra\":1}", "The answer");
        Assert.Equal(("NeedAddFlash", "2"), (data.func, data.ret));

        // JsonSerializer by itself reports null input with another exception type and turns the
        // text "null" into a null reference without failing, so Parse has to convert both; the
        // last text has a number where func needs a string.
        foreach (var bad in new[] { null, "", "null", "{\"func\":3}" })
        {
            var error = Assert.Throws<JsonException>(() => PlatformJson.Parse<P_CommonReceiveData>(bad, "The answer"));
            Assert.StartsWith("The answer is not the JSON object of P_CommonReceiveData: ", error.Message);
        }
    }

    [Fact]
    public void The_login_answer_keeps_its_key_order()
    {
        Assert.Equal("{\"code\":1,\"login_id\":\"李\",\"login_session\":\"p\\\"w\",\"login_channel\":\"local\",\"login_type\":1}",
            PlatformJson.LoginRecord(1, "李", "p\"w", "local", 1));
    }
}
