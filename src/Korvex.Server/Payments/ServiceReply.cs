using System.Text.Json;
using System.Text.Json.Nodes;

namespace Korvex.Server.Payments;

/// <summary>Replies in the payment service's own shape: an "error" text ("ok" on success) and a "result".</summary>
public static class ServiceReply
{
    public const string Ok = "ok";

    /// <summary>A refusal: the service sends an empty array as the result of a failed call.</summary>
    public static string Error(string error) => new JsonObject { ["error"] = error, ["result"] = new JsonArray() }.ToJsonString();

    public static string Success(JsonObject result) => new JsonObject { ["error"] = Ok, ["result"] = result }.ToJsonString();

    public static IResult Refuse(string error, int status) => Results.Content(Error(error), "application/json", statusCode: status);

    /// <summary>The result object of a reply, or null when the reply is not JSON or holds none.</summary>
    public static JsonObject? ResultOf(string reply)
    {
        try
        {
            return JsonNode.Parse(reply) is JsonObject root && root["result"] is JsonObject result ? result : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A member as text, whether the service wrote it as a string or a number.</summary>
    public static string Text(JsonObject result, string name) => result[name] switch
    {
        JsonValue value when value.TryGetValue<string>(out var text) => text,
        JsonValue value => value.ToJsonString(),
        _ => "",
    };
}
