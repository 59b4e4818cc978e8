/*
 * Selects what FileCheck offers: nothing, all listed files, or template batches.
 */
using System.Collections;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

public enum PreDownloadOptions { None = 0, Full = 1, TemplateBatched = 2 }
