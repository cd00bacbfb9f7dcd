using System.Text.Json;
using SDK;

namespace Launcher.Tests.Sdk;

public class RecordsTests
{
    [Fact]
    public void ClientInfoToString_FreshRecord_RunsLabelsTogether()
    {
        const string expected = "session_id: device_id: android_id: device_serial: device_type: network_type: 0version_name: "
            + "channel_name: webpackage_name: box_pkg_name: idfa: imei: oaid: mdi: ii: rii: os_name: os_version: platform: "
            + "phone_model: phone_brand: wifi_mac_addr: mac_addr: Latitude: Longitude: ";

        Assert.Equal(expected, new ClientInfo().ToString());
    }

    [Fact]
    public void ClientInfoToString_FilledRecord_PutsEachValueAfterItsLabel()
    {
        ClientInfo info = SdkJson.Read<ClientInfo>("{\"session_id\":\"s\",\"network_type\":2,\"Longitude\":\"9.5\",\"unknown\":1}");

        Assert.StartsWith("session_id: sdevice_id: ", info.ToString(), StringComparison.Ordinal);
        Assert.Contains("network_type: 2version_name: ", info.ToString(), StringComparison.Ordinal);
        Assert.EndsWith("Longitude: 9.5", info.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Read_ClientInfoWithoutChannelOrNetwork_KeepsInitialValues()
    {
        ClientInfo info = SdkJson.Read<ClientInfo>("{\"device_id\":\"d-1\"}");

        Assert.Equal(("d-1", "web", 0), (info.device_id, info.channel_name, info.network_type));
    }

    [Fact]
    public void Read_ConfigurationWithKeysOfBothRecords_EachTakesItsOwn()
    {
        const string json = "{\"forbid_red_envelope\":true,\"forbid_pai\":true,\"ysdk_flag\":true,\"notice_content\":\"hi\",\"notice_delay\":7,\"Forbid_Screen\":true}";

        Config config = SdkJson.Read<Config>(json);
        SdkMgr.ConfmeData confme = SdkJson.Read<SdkMgr.ConfmeData>(json);

        Assert.True(config.forbid_red_envelope && config.ysdk_flag);
        Assert.Equal(("hi", 7), (config.notice_content, config.notice_delay));
        // Keys match by exact name only.
        Assert.False(config.forbid_screen);
        Assert.True(confme.forbid_red_envelope && confme.forbid_pai && confme.ysdk_flag);
        Assert.False(confme.ck_flag);
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("42")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("{broken")]
    [InlineData("{\"forbid_red_envelope\":1}")]
    public void Read_NotAJsonObjectOrWrongType_Throws(string? json)
    {
        Assert.ThrowsAny<JsonException>(() => SdkJson.Read<Config>(json));
    }

    [Fact]
    public void Write_Records_UseFieldNamesInOrder()
    {
        Assert.Equal("{\"is_force\":false}", SdkJson.Write(new ADData()));
        Assert.Equal("{\"user_id\":\"u\",\"gender\":\"1\",\"create_time\":\"t\",\"yid\":\"y\"}",
            SdkJson.Write(new ADUserInfo { user_id = "u", gender = "1", create_time = "t", yid = "y" }));
        Assert.Equal("{\"adjustKey\":\"a\",\"ipBaseUrl\":\"b\",\"appCode\":\"c\",\"category\":\"d\",\"vgKey\":\"e\"}",
            SdkJson.Write(new ParamData { adjustKey = "a", ipBaseUrl = "b", appCode = "c", category = "d", vgKey = "e" }));
        Assert.Equal("{\"nikeName\":\"名字\",\"avatarImg\":null,\"gender\":\"f\"}",
            SdkJson.Write(new KeFuInfo { nikeName = "名字", gender = "f" }));
    }
}
