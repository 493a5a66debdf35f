using System.Text.Json.Serialization;

namespace Varkel.Game.Account;

/// <summary>The JSON contracts of the account records kept in the local store, made by the source generator.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(VarkelAccountManager.AccountData))]
[JsonSerializable(typeof(QXAccountHandler.QXAccount))]
internal sealed partial class AccountStoreJson : JsonSerializerContext;
