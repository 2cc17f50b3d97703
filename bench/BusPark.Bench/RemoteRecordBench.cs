using BenchmarkDotNet.Attributes;
using BusPark.Engine.Services;
using BusPark.Game.Services;

namespace BusPark.Bench;

/// <summary>
/// The boot's remote-record load with a record of about 50 MB: one in-app item listed 850,000 times. Reads the
/// document and loads every record, as the adaptor's start-up does; the boot's budget for it is well under 5 s.
/// </summary>
[MemoryDiagnoser]
public class RemoteRecordBench
{
    string _text = "";
    SdkRecordDefaults _defaults = null!;
    IPublisherSdk _publisher = null!;

    [GlobalSetup]
    public void Setup()
    {
        const string item = "{\"Type\":3,\"ProductID\":\"com.example.minibundle\",\"DisplayName\":\"Mini\"}";
        _text = "{\"IAP_ITEMS\": {\"Items\": [" + string.Join(",", Enumerable.Repeat(item, 850_000)) + "]}}";
        _defaults = BusPark.Content.Sdk.RecordDefaults.Create();
        _publisher = PlatformServices.CreateOffline().Publisher;
    }

    [Benchmark]
    public int LoadDuplicatedRecord()
    {
        VexoRemote.Load(JsonRemoteConfig.FromText(_text), null);
        new VelmarSDKAdaptor(_publisher, _defaults).LoadRemoteData();
        return VexoSDK.InAppItemsByTypes.Count;
    }
}
