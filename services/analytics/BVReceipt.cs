using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Brinvale;

/// <summary>A store purchase as the analytics and attribution services take it.</summary>
public sealed class BVReceipt
{
    public const string Missing = "empty";

    public string SKU = "";
    public StoreProduct? Product;
    public string Signature = Missing;
    public string Data = Missing;

    /// <summary>
    /// Reads the purchase data and its signature from the store's receipt: a JSON object whose "Payload"
    /// holds a JSON object with "json" and "signature". A missing or damaged part reads as "empty".
    /// </summary>
    public static BVReceipt From(StoreProduct product)
    {
        var r = new BVReceipt { SKU = product.Id, Product = product };
        if (Parse(product.Receipt)?["Payload"] is not { } payloadToken) return r;
        var payload = payloadToken.Type == JTokenType.String ? Parse(payloadToken.Value<string>()) : payloadToken as JObject;
        if (payload == null) return r;
        r.Data = Text(payload["json"]);
        r.Signature = Text(payload["signature"]);
        return r;
    }

    private static JObject? Parse(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try { return JToken.Parse(json) as JObject; }
        catch (JsonException) { return null; }
    }

    private static string Text(JToken? t) => t switch
    {
        null or { Type: JTokenType.Null } => Missing,
        { Type: JTokenType.String } => t.Value<string>() ?? Missing,
        _ => t.ToString(Formatting.None),
    };
}
