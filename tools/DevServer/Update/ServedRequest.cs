namespace Vexa.DevServer.Update;

/// <summary>One request the update server received, as its log keeps it (<see cref="UpdateServer.Requests"/>).</summary>
/// <param name="Number">Its place in arrival order, from 1.</param>
/// <param name="Method">"GET" or "POST".</param>
/// <param name="Path">The path without the query, as sent.</param>
/// <param name="Query">The query text after "?", as sent (empty without one).</param>
/// <param name="Parameters">The query's parameters, taken from the Base64 wrapping ("code=1&amp;func=…") when the client used it.</param>
/// <param name="Fault">The fault that spoiled its answer, if any.</param>
public sealed record ServedRequest(int Number, string Method, string Path, string Query, IReadOnlyDictionary<string, string> Parameters, HttpFault? Fault);
