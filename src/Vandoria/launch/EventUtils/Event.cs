/// <summary>A callback without argument.</summary>
public delegate void Event();
