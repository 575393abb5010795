namespace com.brenmoor.Common;

/// <summary>Progress of a file worker: two counts whose meaning the worker gives (bytes done and bytes in all, or bytes read and bytes written).</summary>
public delegate void ProgressDelegate(long first, long second);
