namespace BusPark.Engine.Json;

/// <summary>A value read from JSON, or the reason it could not be read.</summary>
public readonly struct RecordResult<T>
{
    readonly T? _value;

    RecordResult(T? value, string? error) { _value = value; Error = error; }

    public bool Ok => Error == null;

    /// <summary>Why the text could not be read; null when <see cref="Ok"/>.</summary>
    public string? Error { get; }

    /// <summary>The value read; throws when the read failed, with the reason as the message.</summary>
    public T Value => Ok ? _value! : throw new InvalidOperationException(Error);

    public bool TryGetValue(out T value)
    {
        value = _value!;
        return Ok;
    }

    public static RecordResult<T> Success(T value) => new(value, null);
    public static RecordResult<T> Failure(string error) => new(default, error);

    public override string ToString() => Ok ? $"Ok({_value})" : $"Error({Error})";
}

/// <summary>The outcome of an overwrite: done, or the reason nothing was changed.</summary>
public readonly struct RecordResult
{
    RecordResult(string? error) => Error = error;

    public bool Ok => Error == null;
    public string? Error { get; }

    public static RecordResult Success => default;
    public static RecordResult Failure(string error) => new(error);

    public override string ToString() => Ok ? "Ok" : $"Error({Error})";
}
