#first
#second
Text arrives.
#orphan
#another
-> END
