/*
 * Tells pending, successful and failed requests apart.
 */
using System.Diagnostics;
using System.Net;
using System.Text;

namespace Tarnwick.Engine;

/// <summary>
/// InProgress is zero, hence the default value.
/// </summary>
public enum WebRequestResult { InProgress, Success, ConnectionError, HttpError }
