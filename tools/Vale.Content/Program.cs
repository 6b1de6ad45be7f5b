using Vale.Content;

// vale-content build <content-dir> <out-dir>
// vale-content release --content <dir> --previous <release-dir|none> --version N --out <dir> --key <private.pem>
return Cli.Run(args);
