namespace Zelvo.Server.Storage;

/// <summary>A form submission with the id storage gave it.</summary>
public sealed record StoredFormSubmission(long Id, FormSubmission Submission);
