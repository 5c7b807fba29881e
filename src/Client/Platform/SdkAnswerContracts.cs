/*
 * Supplies System.Text.Json with hand-written metadata for four answer records and the three value
 * types their fields use. A caller hands Options to the serializer, which asks GetTypeInfo about
 * each type it meets; Record describes a whole type and Field one member, with typed delegates
 * doing the work of reflection. A field that is missing from its record's list here is not filled
 * from the JSON.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Client.Platform;

/// <summary>
/// How the publisher SDK's answers are read: each record's public fields by name, as the serializer's reflection would
/// find them, written out, so the native build (which cannot make the serializer's generic code for a type at run time)
/// reads them the same way. A test holds the lists to the records' fields.
/// </summary>
internal sealed class SdkAnswerContracts : IJsonTypeInfoResolver
{
    /// <summary>
    /// IncludeFields is needed because Field marks its members as fields, which the serializer
    /// otherwise leaves out. Name matching stays case-sensitive, so "isSuccess" is read while
    /// "IsSuccess" is passed over as an unknown key.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new() { IncludeFields = true, TypeInfoResolver = new SdkAnswerContracts() };

    /// <summary>
    /// Types are compared exactly, so a subclass of a listed record needs its own branch. Reading
    /// {"isSuccess":true,"userData":{"uid":"7"}} as LoginResult resolves LoginResult first, then
    /// bool and UserData through its fields, then string through uid.
    /// </summary>
    public JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options)
    {
        if (type == typeof(Common)) return Record<Common>(options, o => [IsSuccess<Common>(o)]);
        if (type == typeof(LoginResult))
            return Record<LoginResult>(options, o => [IsSuccess<LoginResult>(o), Field<LoginResult, UserData?>(o, "userData", r => r.userData, (r, v) => r.userData = v)]);
        if (type == typeof(PayResult))
            return Record<PayResult>(options, o =>
            [
                IsSuccess<PayResult>(o),
                Field<PayResult, string?>(o, "orderId", r => r.orderId, (r, v) => r.orderId = v),
                Field<PayResult, string?>(o, "orderNo", r => r.orderNo, (r, v) => r.orderNo = v),
                Field<PayResult, string?>(o, "extrasParams", r => r.extrasParams, (r, v) => r.extrasParams = v),
                Field<PayResult, string?>(o, "errorMessage", r => r.errorMessage, (r, v) => r.errorMessage = v),
            ]);
        if (type == typeof(UserData))
            return Record<UserData>(options, o =>
            [
                Field<UserData, string?>(o, "userName", r => r.userName, (r, v) => r.userName = v),
                Field<UserData, string?>(o, "uid", r => r.uid, (r, v) => r.uid = v),
                Field<UserData, string?>(o, "displayUid", r => r.displayUid, (r, v) => r.displayUid = v),
                Field<UserData, string?>(o, "token", r => r.token, (r, v) => r.token = v),
                Field<UserData, bool>(o, "guest", r => r.guest, (r, v) => r.guest = v),
                Field<UserData, string?>(o, "openType", r => r.openType, (r, v) => r.openType = v),
                Field<UserData, bool>(o, "isNewUser", r => r.isNewUser, (r, v) => r.isNewUser = v),
                Field<UserData, int>(o, "trash", r => r.trash, (r, v) => r.trash = v),
            ]);
        if (type == typeof(bool)) return JsonMetadataServices.CreateValueInfo<bool>(options, JsonMetadataServices.BooleanConverter);
        if (type == typeof(int)) return JsonMetadataServices.CreateValueInfo<int>(options, JsonMetadataServices.Int32Converter);
        if (type == typeof(string)) return JsonMetadataServices.CreateValueInfo<string>(options, JsonMetadataServices.StringConverter);
        // Null means no contract here, and as Options has no other resolver the serializer then
        // throws NotSupportedException. A record field of a new type, such as long, needs its own
        // branch above.
        return null;
    }

    /// <summary>
    /// The field list is built by the initializer when the serializer needs the members, not when
    /// the type is looked up. Each object read starts as new T(), so a key absent from the JSON
    /// leaves its field as the constructor set it.
    /// </summary>
    static JsonTypeInfo<T> Record<T>(JsonSerializerOptions options, Func<JsonSerializerOptions, JsonPropertyInfo[]> fields) where T : class, new() =>
        JsonMetadataServices.CreateObjectInfo(options, new JsonObjectInfoValues<T> { ObjectCreator = () => new T(), PropertyMetadataInitializer = _ => fields(options) });

    static JsonPropertyInfo IsSuccess<T>(JsonSerializerOptions options) where T : Common =>
        Field<T, bool>(options, "isSuccess", r => r.isSuccess, (r, v) => r.isSuccess = v);

    /// <summary>
    /// The serializer passes the record as object, so both delegates cast it back to T. T has to be
    /// a class: with a struct the setter would write to an unboxed copy and the value would be
    /// lost.
    /// </summary>
    static JsonPropertyInfo Field<T, TValue>(JsonSerializerOptions options, string name, Func<T, TValue> get, Action<T, TValue> set) =>
        JsonMetadataServices.CreatePropertyInfo(options, new JsonPropertyInfoValues<TValue>
        {
            IsProperty = false,
            IsPublic = true,
            DeclaringType = typeof(T),
            PropertyName = name,
            Getter = x => get((T)x),
            Setter = (x, v) => set((T)x, v!),
        });
}
