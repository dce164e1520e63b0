/// <summary>A callback returning an object, such as the maker of a cached cell value.</summary>
public delegate object? ReturnObjAction();
