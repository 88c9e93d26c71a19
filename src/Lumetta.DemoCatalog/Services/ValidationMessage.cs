using System.Text.Json.Nodes;

namespace Lumetta.DemoCatalog.Services;

/// <summary>One finding of the collector's validation server: the field, what is wrong, and its validation code.</summary>
public sealed record ValidationMessage(string FieldPath, string Description, string ValidationCode)
{
    public const string ValueInvalid = "VALUE_INVALID";
    public const string ValueRequired = "VALUE_REQUIRED";
    public const string NameInvalid = "NAME_INVALID";
    public const string NameReserved = "NAME_RESERVED";
    public const string ValueOutOfBounds = "VALUE_OUT_OF_BOUNDS";
    public const string ExceededMaxEntities = "EXCEEDED_MAX_ENTITIES";
    public const string NameDuplicated = "NAME_DUPLICATED";

    /// <summary>The event the finding is about, when it is about one (not part of the answer).</summary>
    public int? EventIndex { get; init; }

    public JsonObject ToJson() => new() { ["fieldPath"] = FieldPath, ["description"] = Description, ["validationCode"] = ValidationCode };
}
